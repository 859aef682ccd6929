/*
 * Puts the stored privacy answer into words when the component is enabled; it does not listen for
 * later changes, so a new answer shows at the next enabling.
 */
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Platform.Ads;

namespace ZelvanSdk;

/// <summary>The consent panel's line that says the current answer, read afresh each time the panel opens.</summary>
public sealed class PrivacyChoiceLabel : Component
{
    public Text? Target;

    protected override void OnEnabled()
    {
        if (Target is not null && ZelvanSdkManager.Instance is { } sdk)
        {
            Target.Content = Describe(sdk.PrivacyChoice, sdk.AdConsent);
        }
    }

    /// <summary>
    /// The withdrawn arm must stand before the plain decline, which matches it too. Declining over
    /// a stored accept gives Withdrawn for that run only.
    /// </summary>
    internal static string Describe(PrivacyChoice choice, AdConsent consent) => choice switch
    {
        PrivacyChoice.Accepted => "Your choice: you have agreed. You can decline at any time.",
        PrivacyChoice.Declined when consent == AdConsent.Withdrawn => "Your choice: you have withdrawn your consent. No ads are loaded until you start the app again.",
        PrivacyChoice.Declined => "Your choice: you have declined. Ads are not personalised.",
        _ => "You have not chosen yet. Until you do, no ads are loaded and nothing is sent.",
    };
}
