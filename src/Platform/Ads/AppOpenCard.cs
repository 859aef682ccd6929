/*
 * Builds a full-screen test ad and reports its end through one callback. Show creates the root
 * node, attaches the component and lays out the texts and the button. The button and the handler
 * given to FullScreen both call Dismiss, which reports first and then destroys the node. When the
 * node goes some other way, OnDestroyed does the reporting.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Ads;

/// <summary>A test app-open ad over the whole app, ended by its "Continue to app" button.</summary>
internal sealed class AppOpenCard : Component
{
    private Action? onDismissed;

    /// <param name="onDismissed">Runs once, when the ad is left or taken away with its scene.</param>
    public static AppOpenCard Show(EngineRuntime runtime, string network, Action onDismissed)
    {
        // The handler below captures this variable, not its value, because the component can only
        // be added once the root it belongs to exists.
        AppOpenCard? card = null;
        var root = TestAdLook.FullScreen(runtime, TestAdNodes.AppOpen, TestAdLook.Art, () => card!.Dismiss());
        card = root.AddComponent<AppOpenCard>();
        card.onDismissed = onDismissed;

        TestAdLook.Tag(root, new Vector2(40, -40));
        Widgets.Box(root, "TestAdArt", Widgets.Center, new Vector2(0, 380), new Vector2(420, 420), TestAdLook.ArtDark, 40f);
        Widgets.Label(root, "Title", "Test app-open ad", 80f, Widgets.Center, new Vector2(0, 60), new Vector2(960, 120), TestAdLook.ActionInk, bold: true);
        Widgets.Label(root, "Network", $"Served by the {network}", 42f, Widgets.Center, new Vector2(0, -40), new Vector2(960, 70), TestAdLook.Card);
        Widgets.Label(root, "Body", "Shown while the app opens or comes back. No real advertiser stands behind it.", 42f, Widgets.Center, new Vector2(0, -170), new Vector2(900, 140), TestAdLook.ActionInk);
        TestAdLook.FilledButton(root, TestAdNodes.ContinueButton, "Continue to app", Widgets.Bottom, new Vector2(0, 200), new Vector2(700, 150), card.Dismiss);
        return card;
    }

    public void Dismiss()
    {
        Finish();
        Node.Destroy();
    }

    protected override void OnDestroyed() => Finish();

    private void Finish()
    {
        var dismissed = onDismissed;
        // Cleared before the call, so the OnDestroyed that follows a Dismiss finds null and
        // reports nothing.
        onDismissed = null;
        dismissed?.Invoke();
    }
}
