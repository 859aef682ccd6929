using System.Collections;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Routines;
using Mirelune.Platform;

/// <summary>
/// Runs the store's in-app review and remembers, in "EarlyReviewPopup", that it was shown, so the
/// user is asked once.
/// </summary>
public sealed class Review : Component
{
    internal const string EarlyReviewPopupKey = "EarlyReviewPopup";

    private static readonly PerRuntime<Review?> InstancePerRuntime = new();

    public static Review? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    private IReviewManager? _reviewManager;
    private ReviewTicket? _playReviewInfo;

    /// <summary>1 once a review flow was launched without error; it never goes back to 0.</summary>
    public int EarlyReviewPopup
    {
        get => Runtime.Preferences.GetInt(EarlyReviewPopupKey, 0);
        set => Runtime.Preferences.SetInt(EarlyReviewPopupKey, value);
    }

    protected override void OnCreated()
    {
        Instance ??= this;
    }

    public void Rate() => StartRoutine(RequestReview());

    /// <summary>Requests a review flow, launches it, and marks the review as shown when both went well.</summary>
    public IEnumerator RequestReview()
    {
        if (EarlyReviewPopup != 0)
        {
            yield return Wait.Seconds(0);
            yield break;
        }

        Log.Error("Review 0");
        _reviewManager = Runtime.Services.Get<IReviewService>().CreateManager();
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error(request.Error.ToString());
            yield break;
        }

        // A granted request always carries its ticket.
        _playReviewInfo = request.Ticket!;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error(launch.Error.ToString());
            yield break;
        }

        EarlyReviewPopup = 1;
        yield return Wait.Seconds(0);
    }
}
