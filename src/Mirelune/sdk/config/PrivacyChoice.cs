namespace ZelvanSdk;

/// <summary>The user's stored answer to the privacy question.</summary>
public enum PrivacyChoice
{
    /// <summary>Not answered yet (or the panel was only closed, or the stored answer is unreadable).</summary>
    None,

    /// <summary>Consent given: personalised ads, the app-open ad and the device registration.</summary>
    Accepted,

    /// <summary>Consent refused: non-personalised ads only, no app-open ad, no registration.</summary>
    Declined,
}
