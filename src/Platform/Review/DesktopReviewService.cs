using Mirelune.Engine;

namespace Mirelune.Platform;

/// <summary>
/// The in-app review on the desktop: requests are granted a frame later, and a launch shows the
/// rating card in the window until the user taps a star or "Not now". The two error settings make
/// the steps fail the way the store's service can.
/// </summary>
public sealed class DesktopReviewService(EngineRuntime runtime, string appName) : IReviewService
{
    private ReviewDialog? openDialog;

    /// <summary>When not <see cref="ReviewErrorCode.NoError"/>, every flow request ends with this code.</summary>
    public ReviewErrorCode RequestError { get; set; }

    /// <summary>When not <see cref="ReviewErrorCode.NoError"/>, every launch ends with this code and shows nothing.</summary>
    public ReviewErrorCode LaunchError { get; set; }

    public IReviewManager CreateManager() => new DesktopReviewManager(this);

    internal void Later(Action action) => runtime.MainThread.Post(action);

    /// <summary>Shows the card, or, like the store, quietly skips it while one is already up.</summary>
    internal void ShowDialog(ReviewOperation launch)
    {
        if (openDialog is { Node.IsDestroyed: false })
        {
            Later(() => launch.Complete(ReviewErrorCode.NoError));
            return;
        }
        openDialog = ReviewDialog.Show(runtime, appName, () => launch.Complete(ReviewErrorCode.NoError));
    }
}
