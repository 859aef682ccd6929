using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Ads;

/// <summary>
/// A test interstitial over the whole app: a card naming the network that served it, and a close
/// button that appears after a short delay, as on real interstitials.
/// </summary>
internal sealed class InterstitialCard : Component
{
    private SceneNode closeButton = null!;
    private Text closeHint = null!;
    private double closableAt;
    private Action? onClosed;

    /// <param name="onClicked">The advertiser's link was tapped; null leaves the link out.</param>
    /// <param name="onClosed">Runs once, when the card is closed or taken away with its scene.</param>
    public static InterstitialCard Show(EngineRuntime runtime, string network, float closeDelaySeconds, Action? onClicked, Action onClosed)
    {
        InterstitialCard? card = null;
        var root = TestAdLook.FullScreen(runtime, TestAdNodes.Interstitial, TestAdLook.Backdrop, () => card!.CloseIfClosable());
        card = root.AddComponent<InterstitialCard>();
        card.onClosed = onClosed;
        card.closableAt = runtime.Clock.Time + closeDelaySeconds;

        var sheet = Widgets.Box(root, "TestAdCard", Widgets.Center, Vector2.Zero, new Vector2(920, 1320), TestAdLook.Card, 36f);
        TestAdLook.Tag(sheet, new Vector2(40, -40));
        var art = Widgets.Box(sheet, "TestAdArt", Widgets.Top, new Vector2(0, -150), new Vector2(800, 560), TestAdLook.Art, 24f);
        Widgets.Box(art, "TestAdArtBlock", Widgets.Center, Vector2.Zero, new Vector2(260, 260), TestAdLook.ArtDark, 18f);
        Widgets.Label(sheet, "Title", "Test interstitial", 72f, Widgets.Top, new Vector2(0, -760), new Vector2(840, 100), TestAdLook.Ink, bold: true);
        Widgets.Label(sheet, "Network", $"Served by the {network}", 40f, Widgets.Top, new Vector2(0, -860), new Vector2(840, 60), TestAdLook.InkMuted);
        Widgets.Label(sheet, "Body", "No real advertiser stands behind this card. It shows where a full-screen ad appears in the app.", 40f, Widgets.Top, new Vector2(0, -960), new Vector2(800, 130), TestAdLook.Ink);
        if (onClicked is not null)
        {
            TestAdLook.FilledButton(sheet, TestAdNodes.LearnMoreButton, "Learn more", Widgets.Bottom, new Vector2(0, 70), new Vector2(600, 130), onClicked);
        }

        card.closeHint = Widgets.Label(root, "TestAdCloseHint", "", 40f, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(420, 90), TestAdLook.ActionInk);
        card.closeButton = TestAdLook.FilledButton(root, TestAdNodes.CloseButton, "Close", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(260, 110), card.Close).Node;
        card.closeButton.SetActive(false);
        card.UpdateCloseButton();
        return card;
    }

    public void Close()
    {
        Finish();
        Node.Destroy();
    }

    /// <summary>Escape closes the ad once it shows its close button, and not before.</summary>
    private void CloseIfClosable()
    {
        if (closeButton.ActiveSelf)
        {
            Close();
        }
    }

    protected override void OnFrame() => UpdateCloseButton();

    // Closing by the scene going away still ends the ad, so its network is never left waiting.
    protected override void OnDestroyed() => Finish();

    private void UpdateCloseButton()
    {
        if (closeButton.ActiveSelf)
        {
            return;
        }
        if (Runtime.Clock.HasReached(closableAt))
        {
            closeHint.Content = "";
            closeButton.SetActive(true);
            return;
        }
        var seconds = (int)Math.Ceiling(closableAt - Runtime.Clock.Time);
        closeHint.Content = $"Close in {seconds} s";
        Runtime.Frames.WakeAt(closableAt - seconds + 1); // when the count goes down, or the button shows
    }

    private void Finish()
    {
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }
}
