namespace Mirelune.Platform;

/// <summary>A request for a review flow; on success it carries the ticket to launch it with.</summary>
public sealed class ReviewFlowRequest : ReviewOperation
{
    public ReviewTicket? Ticket { get; private set; }

    internal void Grant(ReviewTicket ticket)
    {
        Ticket = ticket;
        Complete(ReviewErrorCode.NoError);
    }
}
