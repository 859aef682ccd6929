namespace Mirelune.Platform.Ads;

/// <summary>What the user's privacy answer lets an ad network do at this moment.</summary>
public enum AdConsent
{
    /// <summary>No answer yet: every start, load and show is held.</summary>
    Pending,

    /// <summary>Consent given: requests may use the device's advertising details.</summary>
    Personalised,

    /// <summary>Consent refused: requests go out, each marked non-personalised.</summary>
    NonPersonalised,

    /// <summary>Consent taken back in this run: what is loaded is dropped and nothing more is sent.</summary>
    Withdrawn,
}
