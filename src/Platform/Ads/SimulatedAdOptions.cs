namespace Mirelune.Platform.Ads;

/// <summary>
/// How the simulated ad networks behave: whether they fill requests at all, and how long loading,
/// the interstitial's close button and a rewarded video take. Ad-unit ids that begin with
/// <see cref="FailingIdPrefix"/> never fill, so the app's fallback to the next id can be seen.
/// </summary>
public sealed record SimulatedAdOptions
{
    public const string FailingIdPrefix = "fail-";

    /// <summary>False answers every request with "no fill" (the --ads-fill none option).</summary>
    public bool Fill { get; init; } = true;

    public float LoadDelaySeconds { get; init; } = 0.5f;

    /// <summary>How long an interstitial is on screen before it can be closed.</summary>
    public float CloseDelaySeconds { get; init; } = 2f;

    /// <summary>How long a rewarded video has to be watched to earn its reward.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>
    /// What the user's privacy answer allows, asked every frame: while it is pending the networks
    /// hold every start, load and show. Null: consent is not asked for (personalised ads).
    /// </summary>
    public Func<AdConsent>? Consent { get; init; }

    /// <summary>
    /// Whether a watched rewarded video reports its reward after it was closed instead of before,
    /// as real networks sometimes do.
    /// </summary>
    public bool RewardAfterClose { get; init; }

    /// <summary>Whether a request for this ad unit (none for the mediation network) is filled.</summary>
    internal bool Fills(string? adUnitId = null) =>
        Fill && !(adUnitId ?? "").StartsWith(FailingIdPrefix, StringComparison.Ordinal);
}
