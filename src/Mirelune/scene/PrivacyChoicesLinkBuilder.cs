using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The "Privacy choices" link in the window's top-left corner, above every screen of the road,
/// and its key, P: both open the consent panel again with the current answer.
/// </summary>
internal static class PrivacyChoicesLinkBuilder
{
    private const Key OpenKey = Key.P;

    public static void Build(SceneNode canvas, ZelvanSdkManager sdk)
    {
        // Above the pages' header lines, so it covers none of their text.
        var link = UiKit.Button(canvas, "PrivacyChoicesButton", "Privacy choices", new Vector2(0f, 1f), new Vector2(20, -8), new Vector2(330, 58), sdk.OpenPrivacyChoices, Color.Clear);
        var label = link.Node.Find("Label")!.GetComponent<Text>()!;
        label.Color = Palette.Accent;
        label.FontSize = 34f;
        var key = link.Node.AddComponent<ShortcutKey>();
        key.Key = OpenKey;
        key.Target = link;
    }
}
