namespace Mirelune.Platform;

/// <summary>
/// One conversation with the review service: request a flow, then launch it with the ticket.
/// Whether a dialog is really shown is the service's decision and is not reported.
/// </summary>
public interface IReviewManager
{
    ReviewFlowRequest RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(ReviewTicket ticket);
}
