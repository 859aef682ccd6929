using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>
/// The store's rating card drawn over the app: five stars and "Not now". Tapping either closes it;
/// the chosen rating stays with the store, as it would on a phone.
/// </summary>
public sealed class ReviewDialog : Component
{
    public const string NodeName = "ReviewDialog";
    public const int StarCount = 5;

    private Action? onClosed;

    public static ReviewDialog Show(EngineRuntime runtime, string appName, Action onClosed)
    {
        var root = new SceneNode(NodeName, OverlayLayer.Get(runtime));
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = OverlayColors.Shade;
        var dialog = root.AddComponent<ReviewDialog>();
        dialog.onClosed = onClosed;
        var layer = root.AddComponent<UiLayer>();
        layer.Order = LayerOrder.Review;
        layer.Cancel = dialog.Close; // Escape is "Not now"

        var sheet = Widgets.Box(root, "ReviewSheet", Widgets.Center, Vector2.Zero, new Vector2(940, 640), OverlayColors.Sheet, 40f);
        Widgets.Label(sheet, "Title", $"Rate {appName}", 60f, Widgets.Top, new Vector2(0, -60), new Vector2(860, 90), OverlayColors.Ink, bold: true);
        Widgets.Label(sheet, "Body", "Click a star to tell others what you think.", 40f, Widgets.Top, new Vector2(0, -160), new Vector2(860, 70), OverlayColors.InkMuted);
        for (var stars = 1; stars <= StarCount; stars++)
        {
            var position = new Vector2((stars - 3) * 160f, -10f);
            OverlayWidgets.TextButton(sheet, $"Star{stars}", "\u2606", 120f, Widgets.Center, position, new Vector2(140, 140), OverlayColors.Star, dialog.Close);
        }
        OverlayWidgets.TextButton(sheet, "NotNowButton", "Not now", 46f, Widgets.Bottom, new Vector2(0, 50), new Vector2(360, 110), OverlayColors.Link, dialog.Close);
        return dialog;
    }

    public void Close()
    {
        Finish();
        Node.Destroy();
    }

    // A dialog that disappears with its scene still ends the flow, so nobody waits for it for ever.
    protected override void OnDestroyed() => Finish();

    private void Finish()
    {
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }
}
