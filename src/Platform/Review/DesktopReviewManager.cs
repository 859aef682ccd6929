/*
 * Runs a review in two steps: a request that yields a ticket, then a launch that spends it. Both
 * return an unfinished operation at once, and the service completes it later.
 */
namespace Mirelune.Platform;

/// <summary>One manager of the desktop review service; its tickets are good for one launch each.</summary>
internal sealed class DesktopReviewManager(DesktopReviewService service) : IReviewManager
{
    public ReviewFlowRequest RequestReviewFlow()
    {
        var request = new ReviewFlowRequest();
        // Read before posting, so a change to RequestError after this call does not affect this
        // request.
        var error = service.RequestError;
        service.Later(() =>
        {
            if (error == ReviewErrorCode.NoError)
            {
                request.Grant(new ReviewTicket(this));
            }
            else
            {
                request.Complete(error);
            }
        });
        return request;
    }

    public ReviewOperation LaunchReviewFlow(ReviewTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var launch = new ReviewOperation();
        // A foreign or spent ticket gives InvalidRequest, whatever LaunchError says.
        var error = !ReferenceEquals(ticket.Issuer, this) || ticket.Used ? ReviewErrorCode.InvalidRequest : service.LaunchError;
        // Spent even when the launch fails, so another try needs a new ticket.
        ticket.Used = true;
        if (error == ReviewErrorCode.NoError)
        {
            service.ShowDialog(launch);
        }
        else
        {
            service.Later(() => launch.Complete(error));
        }
        return launch;
    }
}
