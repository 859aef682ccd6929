using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The privacy consent panel: a card over a shaded screen with the current answer, accept,
/// decline, the privacy policy and a close button that answers nothing. It shows at start until
/// the user has answered, and again whenever the "Privacy choices" link opens it.
/// </summary>
internal static class ConsentPanelBuilder
{
    public static SceneNode Build(SceneNode canvas, ZelvanSdkManager sdk, bool show)
    {
        var panel = UiKit.Panel(canvas, "GDPR", Palette.Shade, show);
        var layer = panel.AddComponent<UiLayer>();
        layer.Order = LayerOrder.Consent;
        layer.Cancel = sdk.CloseGDPR; // Escape does what the panel's close button does
        UiKit.Flow(panel, float.PositiveInfinity);
        var card = UiKit.Box(panel, "Card", UiKit.Center, Vector2.Zero, new Vector2(940, 1440), Palette.Card, 56f);

        UiKit.Box(card, "Badge", UiKit.Top, new Vector2(0, -70), new Vector2(150, 150), Palette.Primary, 75f);
        UiKit.Label(card, "BadgeMark", "i", 100f, UiKit.Top, new Vector2(0, -70), new Vector2(150, 150), bold: true);
        UiKit.Label(card, "Title", "Your privacy", 80f, UiKit.Top, new Vector2(0, -250), new Vector2(840, 110), bold: true);
        UiKit.Label(
            card,
            "Body",
            "Mirelune is free because it shows ads. To choose and count those ads, our ad partners may use "
            + "your device's advertising ID and general details such as its model and language. "
            + "We never ask for your name, your contacts or where you are. "
            + "If you decline, ads are not personalised.",
            42f,
            UiKit.Top,
            new Vector2(0, -390),
            new Vector2(820, 470),
            color: Palette.TextMuted);

        var choice = UiKit.Label(card, "CurrentChoice", "", 36f, UiKit.Bottom, new Vector2(0, 510), new Vector2(820, 100), bold: true);
        panel.AddComponent<PrivacyChoiceLabel>().Target = choice;

        var policy = UiKit.Button(card, "PrivacyPolicyButton", "Read our privacy policy", UiKit.Bottom, new Vector2(0, 400), new Vector2(700, 90), sdk.PrivacyPolicy, Color.Clear);
        policy.Node.Find("Label")!.GetComponent<Text>()!.Color = Palette.Accent;

        UiKit.Button(card, "AcceptGDPRButton", "Accept and continue", UiKit.Bottom, new Vector2(0, 220), new Vector2(760, 150), sdk.AcceptGDPR);
        UiKit.Button(card, "DeclineGDPRButton", "Decline", UiKit.Bottom, new Vector2(0, 70), new Vector2(760, 120), sdk.DeclineGDPR, Palette.CardRaised);
        UiKit.Button(card, "CloseGDPRButton", "\u00D7", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(110, 110), sdk.CloseGDPR, Palette.CardRaised);
        return panel;
    }
}
