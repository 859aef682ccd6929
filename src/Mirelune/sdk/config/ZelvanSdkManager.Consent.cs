using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;
using Mirelune.Platform.Ads;
using Mirelune.Sdk;

namespace ZelvanSdk;

/// <summary>
/// The privacy consent: the panel's answers, what they store and what they let the ads and the
/// device registration do. Closing the panel answers nothing; accept and decline are stored and
/// hold in later runs, and the panel can be opened again to change them, with effect at once.
/// </summary>
public sealed partial class ZelvanSdkManager
{
    internal const string PrivacyAcceptedKey = "PrivacyAccepted";

    /// <summary>A decline has its own key, so "PrivacyAccepted" keeps meaning consent given (1) or not (0).</summary>
    internal const string PrivacyDeclinedKey = "PrivacyDeclined";

    // Consent was taken back in this run after ads had run with it: nothing more is sent this run.
    private bool consentWithdrawn;

    /// <summary>Raised after every stored change of the answer (not after a close, which changes nothing).</summary>
    public event Action? PrivacyChoiceChanged;

    public int PrivacyAccepted
    {
        get => Runtime.Preferences.GetInt(PrivacyAcceptedKey, 0);
        set => Runtime.Preferences.SetInt(PrivacyAcceptedKey, value);
    }

    /// <summary>The stored answer.</summary>
    public PrivacyChoice PrivacyChoice => ReadPrivacyChoice(Runtime.Preferences);

    /// <summary>What the answer lets the ad networks do now.</summary>
    public AdConsent AdConsent => PrivacyChoice switch
    {
        PrivacyChoice.Accepted => AdConsent.Personalised,
        PrivacyChoice.Declined => consentWithdrawn ? AdConsent.Withdrawn : AdConsent.NonPersonalised,
        _ => AdConsent.Pending,
    };

    /// <summary>
    /// The stored answer. Anything but a clean accept (1 and no decline) or a clean decline (a
    /// decline and no 1), a value of the wrong kind or out of range among them, counts as no answer,
    /// so the question is asked again rather than guessed.
    /// </summary>
    public static PrivacyChoice ReadPrivacyChoice(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return (Stored(PrivacyAcceptedKey), Stored(PrivacyDeclinedKey)) switch
        {
            (1, 0) => PrivacyChoice.Accepted,
            (0, 1) => PrivacyChoice.Declined,
            _ => PrivacyChoice.None,
        };

        // A missing key is 0; one that holds a text instead of a number is damaged (null).
        int? Stored(string key) =>
            !preferences.HasKey(key) ? 0
            : preferences.GetInt(key, int.MinValue) is var value and not int.MinValue ? value
            : null;
    }

    /// <summary>The panel's accept button: consent is stored and what waited for it starts.</summary>
    public void AcceptGDPR()
    {
        PrivacyAccepted = 1;
        Runtime.Preferences.SetInt(PrivacyDeclinedKey, 0);
        consentWithdrawn = false;
        Log.Info("Privacy: consent given; ads are personalised.");
        GDPR?.SetActive(false);
        PrivacyChoiceChanged?.Invoke();
    }

    /// <summary>
    /// The panel's decline button: the refusal is stored. Ads run non-personalised; after a
    /// consent given earlier, it is withdrawn: for the rest of this run nothing more is sent.
    /// </summary>
    public void DeclineGDPR()
    {
        consentWithdrawn |= PrivacyChoice == PrivacyChoice.Accepted;
        PrivacyAccepted = 0;
        Runtime.Preferences.SetInt(PrivacyDeclinedKey, 1);
        Log.Info(consentWithdrawn
            ? "Privacy: consent withdrawn; no more ads are loaded and nothing more is sent in this run."
            : "Privacy: consent declined; ads are not personalised, and there is no app-open ad and no device registration.");
        GDPR?.SetActive(false);
        PrivacyChoiceChanged?.Invoke();
    }

    /// <summary>
    /// The panel's close action (its close button, and the back key while it is on top): "not
    /// now". Nothing is stored or started; without an answer the panel comes back at the next start.
    /// </summary>
    public void CloseGDPR()
    {
        if (GDPR is not { ActiveSelf: true } panel)
        {
            return;
        }
        Log.Info(PrivacyChoice == PrivacyChoice.None
            ? "Privacy: the panel was closed without an answer; nothing is stored, and it asks again at the next start."
            : "Privacy: the panel was closed; the choice stays as it was.");
        panel.SetActive(false);
    }

    /// <summary>The "Privacy choices" link: opens the panel again, showing the current answer.</summary>
    public void OpenPrivacyChoices()
    {
        if (GDPR is null)
        {
            Log.Warning("The scene has no consent panel; the privacy choices cannot be shown.");
            return;
        }
        GDPR.SetActive(true);
    }

    public void PrivacyPolicy() => WebPageOpener.Open(Runtime, PrivacyPolicyLink, "privacy policy");
}
