using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Ads;

/// <summary>
/// The page a tapped test banner opens over the app: back to the app, or on to the advertiser,
/// which on a phone would leave the app.
/// </summary>
internal sealed class BannerLandingPage : Component
{
    private Action? onBack;

    /// <param name="onLeave">The user chose the advertiser; the page closes after it.</param>
    /// <param name="onBack">Runs once, when the page closes for any reason.</param>
    public static BannerLandingPage Show(EngineRuntime runtime, string network, Action onLeave, Action onBack)
    {
        BannerLandingPage? page = null;
        var root = TestAdLook.FullScreen(runtime, TestAdNodes.BannerLanding, TestAdLook.Card, () => page!.Close());
        page = root.AddComponent<BannerLandingPage>();
        page.onBack = onBack;

        TestAdLook.Tag(root, new Vector2(40, -40));
        Widgets.Label(root, "Title", "Test advertiser page", 72f, Widgets.Center, new Vector2(0, 300), new Vector2(960, 110), TestAdLook.Ink, bold: true);
        Widgets.Label(root, "Body", $"A clicked banner of the {network} opens this page. A real ad would lead to the advertiser.", 42f, Widgets.Center, new Vector2(0, 130), new Vector2(900, 180), TestAdLook.InkMuted);
        TestAdLook.FilledButton(root, TestAdNodes.VisitButton, "Visit advertiser", Widgets.Center, new Vector2(0, -120), new Vector2(640, 140), () =>
        {
            onLeave();
            page.Close();
        });
        TestAdLook.FilledButton(root, TestAdNodes.BackButton, "Back to app", Widgets.Center, new Vector2(0, -300), new Vector2(640, 140), page.Close);
        return page;
    }

    public void Close()
    {
        Finish();
        Node.Destroy();
    }

    protected override void OnDestroyed() => Finish();

    private void Finish()
    {
        var back = onBack;
        onBack = null;
        back?.Invoke();
    }
}
