/*
 * Walks the rating flow in its two steps: a request yields a ticket, and a launch spends it.
 * Operations complete while the host runs frames, so the tests wait through one helper and end an
 * open dialog through another. Errors are set on the service before the call that should meet
 * them.
 */
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Tests.Review;

/// <summary>
/// The rating stand-in on its own: a request grants a ticket (or fails as told), a launch shows
/// the dialog once and completes when it closes, and a ticket serves one launch only.
/// </summary>
public sealed class DesktopReviewServiceTests : IDisposable
{
    private readonly SteppedHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the operation with its own type, so callers can go straight on to its ticket or
    /// error. It gives up after 5 seconds of app time, which fails the test instead of hanging it.
    /// </summary>
    private T Finish<T>(T operation)
        where T : ReviewOperation
    {
        Assert.True(host.RunUntil(() => operation.IsDone, maxAppSeconds: 5), "the operation never completed");
        return operation;
    }

    [Fact]
    public void A_granted_ticket_shows_the_dialog_and_the_launch_completes_when_it_closes()
    {
        var manager = new DesktopReviewService(host.Runtime, "Testing").CreateManager();

        var request = Finish(manager.RequestReviewFlow());
        var launch = manager.LaunchReviewFlow(request.Ticket!);
        host.Step();
        var dialog = host.Runtime.Find(ReviewDialog.NodeName);

        Assert.Equal(ReviewErrorCode.NoError, request.Error);
        Assert.NotNull(dialog);
        // The launch waits for the dialog, so Finish may only be called on it after the close;
        // before that it would use up its 5 seconds and fail.
        Assert.False(launch.IsDone);
        CloseDialog();
        Assert.Equal(ReviewErrorCode.NoError, Finish(launch).Error);
    }

    /// <summary>
    /// Needs the dialog on screen, so step the host after a launch first; otherwise the lookup
    /// gives null and this throws.
    /// </summary>
    private void CloseDialog() => host.Runtime.Find(ReviewDialog.NodeName)!.Find("NotNowButton")!.GetComponent<Button>()!.Click();

    /// <summary>
    /// The text selects the branch in the test below. A name it does not compare against runs as
    /// the reused ticket, so a new kind of failure needs its own branch.
    /// </summary>
    public static TheoryData<string, ReviewErrorCode> Failures => new()
    {
        { "request refused", ReviewErrorCode.ApiNotAvailable },
        { "launch refused", ReviewErrorCode.ApiNotAvailable },
        { "ticket used twice", ReviewErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_request_or_launch_completes_with_its_error_and_shows_nothing(string failure, ReviewErrorCode expected)
    {
        var service = new DesktopReviewService(host.Runtime, "Testing");
        var manager = service.CreateManager();
        if (failure == "request refused")
        {
            service.RequestError = expected;
            var refused = Finish(manager.RequestReviewFlow());
            Assert.Equal(expected, refused.Error);
            Assert.Null(refused.Ticket);
            Assert.Null(host.Runtime.Find(ReviewDialog.NodeName));
            // A refused request has no ticket, so there is nothing to launch.
            return;
        }
        var ticket = Finish(manager.RequestReviewFlow()).Ticket!;
        if (failure == "launch refused")
        {
            // Set only once the ticket is granted, so the request succeeds and the launch alone is
            // refused.
            service.LaunchError = expected;
        }
        else
        {
            // Spends the ticket on a complete launch and closes its dialog, so a dialog found at
            // the end could only come from the second launch.
            var first = manager.LaunchReviewFlow(ticket);
            host.Step();
            CloseDialog();
            Finish(first);
            host.Step();
        }

        var launch = Finish(manager.LaunchReviewFlow(ticket));

        Assert.Equal(expected, launch.Error);
        Assert.Null(host.Runtime.Find(ReviewDialog.NodeName));
    }
}
