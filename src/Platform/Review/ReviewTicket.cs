namespace Mirelune.Platform;

/// <summary>Permission from the review service to launch one review flow, from one manager.</summary>
public sealed class ReviewTicket
{
    internal ReviewTicket(object issuer) => Issuer = issuer;

    internal object Issuer { get; }

    internal bool Used { get; set; }
}
