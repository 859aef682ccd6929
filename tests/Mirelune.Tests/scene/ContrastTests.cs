/*
 * Builds the whole app scene on a stepped host and holds its texts, inactive ones included, to a
 * minimum contrast. For each text the test asks Background for the single colour beneath the node,
 * skips it when there is none, and blends the text's own colour over that one before taking the
 * ratio. Failures are collected first and asserted at the end, so one run names them all.
 */
using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Tests.Scene;

/// <summary>Every text of every screen, shown or not, on the colour it is drawn over.</summary>
public sealed class ContrastTests : IDisposable
{
    private readonly DemoContentServer server = DemoContentServer.Start();
    private readonly SteppedHost host = new();

    [Fact]
    public void Every_text_meets_4_5_to_1_on_its_background()
    {
        var settings = AppSettings.ForServer(server.BaseAddress) with { AdsFill = false };
        host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        host.Step(2);
        var camera = Camera.MainOf(host.Runtime)!.BackgroundColor;

        var failures = new List<string>();
        var checkedTexts = 0;
        foreach (var text in host.Runtime.Root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (Background(text.Node, camera) is not { } background || text.Color.A <= 0)
            {
                continue; // drawn over a picture or a video: no single colour to measure against
            }
            checkedTexts++;
            var ratio = Contrast.Ratio(Contrast.Over(text.Color, background), background);
            if (ratio < Contrast.TextMinimum)
            {
                failures.Add($"{Path(text.Node)} '{Short(text.Content)}': {ratio:0.00}:1");
            }
        }

        // An empty failure list also results when hardly anything was measured, for example when
        // Background returns null for nearly all nodes. This floor stops such a run from passing.
        Assert.True(checkedTexts > 50, $"only {checkedTexts} texts were measured");
        Assert.True(failures.Count == 0, "texts below 4.5:1:\n" + string.Join("\n", failures));
    }

    /// <summary>The colour under a node: its own and its ancestors' plain images blended down to the camera's.</summary>
    private static Color? Background(SceneNode node, Color camera)
    {
        // Filled from front to back: the node's own image first, then those of its ancestors.
        var layers = new List<Color>();
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<RawImage>() is { Color.A: > 0 })
            {
                return null;
            }
            if (n.GetComponent<Image>() is { Color.A: > 0 } image)
            {
                if (image.Sprite is not null)
                {
                    return null;
                }
                layers.Add(image.Color);
                // An opaque layer hides what lies behind it, so a sprite on a farther ancestor no
                // longer makes the colour unknown.
                if (image.Color.A >= 1f)
                {
                    break;
                }
            }
        }
        var colour = camera;
        // Blending starts at the farthest layer. With layers [A, B], B goes over the camera colour
        // first and A over that result.
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            colour = Contrast.Over(layers[i], colour);
        }
        return colour;
    }

    private static string Path(SceneNode node) => node.Parent is null ? node.Name : Path(node.Parent) + "/" + node.Name;

    private static string Short(string text) => text.Length > 30 ? text[..30] + "..." : text;

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }
}
