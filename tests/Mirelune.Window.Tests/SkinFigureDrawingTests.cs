using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Skins;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The app's player figures in the real window: each skin layout seen from the front, measured
/// along the row through the middle of the arms. Arms are half the body's width, slim arms three
/// eighths; the 64x32 figure's left arm is its right one mirrored; the outer layer draws where
/// its pixels are opaque and lets the base show where they are clear.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkinFigureDrawingTests
{
    private static readonly Color32 Background = new(128, 128, 128);
    private static readonly Color32 ArmColour = new(220, 40, 40);
    private static readonly Color32 BodyColour = new(40, 60, 220);
    private static readonly Color32 JacketColour = new(230, 40, 230);
    private static readonly Color32 OtherColour = new(240, 220, 60);

    // Three views stacked, each showing a figure's arms and body from the front.
    private static readonly SkinModel[] Models = [SkinModel.Classic, SkinModel.Slim, SkinModel.Legacy64x32];
    private const float ViewHeight = 600f;
    private const float ViewBottom = 60f;

    [SkippableFact]
    public void Figures_show_each_layout_with_its_arm_width_and_the_outer_layer()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);
        for (var i = 0; i < Models.Length; i++)
        {
            var viewNode = kit.Panel($"view{i}", 40, ViewBottom + i * ViewHeight, 1000, ViewHeight - 20, Color.FromColor32(Background));
            var view = viewNode.AddComponent<ModelView>();
            // Far away with a narrow angle: nearly a straight front view of the arms' middle.
            view.CameraPosition = new Vector3(0f, 2f, 200f);
            view.CameraTarget = new Vector3(0f, 2f, 0f);
            view.FieldOfView = 6f;
            var model = Models[i];
            var figure = PlayerFigure.Build(viewNode, model.ToString(), model);
            var skin = PaintedSkin(model);
            skin.FilterMode = FilterMode.Point;
            Assert.Equal(model, SkinLayoutRule.ModelOf(skin));
            for (var part = 0; part < 6; part++)
            {
                PlayerFigure.SetPartTexture(figure, part, skin);
            }
        }

        var shotPath = kit.ShotPath("skin-figures");
        Assert.Equal(0, DesktopHost.Run(rt, new HostOptions { RunFor = 0.25, ScreenshotFile = shotPath }));
        var shot = WindowTestKit.Decode(shotPath);
        var scale = UiScale.ForWindow(shot.Width, shot.Height);

        var rows = new List<Runs>();
        for (var i = 0; i < Models.Length; i++)
        {
            var y = (int)((ViewBottom + i * ViewHeight + (ViewHeight - 20) / 2f) * scale.Scale);
            rows.Add(Runs.Along(shot, y));
        }
        var (classic, slim, legacy) = (rows[0], rows[1], rows[2]);

        Assert.Equal(2, classic.ArmRuns.Count);
        Assert.InRange(classic.ArmRuns[0] / (float)classic.BodyWidth, 0.44f, 0.56f);
        Assert.InRange(classic.ArmRuns[1] / (float)classic.BodyWidth, 0.44f, 0.56f);
        Assert.Equal(2, slim.ArmRuns.Count);
        Assert.InRange(slim.ArmRuns[0] / (float)slim.BodyWidth, 0.32f, 0.43f);
        Assert.InRange(slim.ArmRuns[1] / (float)slim.BodyWidth, 0.32f, 0.43f);
        Assert.Equal(2, legacy.ArmRuns.Count);
        Assert.InRange(legacy.ArmRuns[1] / (float)legacy.ArmRuns[0], 0.9f, 1.1f);
        Assert.InRange(legacy.ArmRuns[0] / (float)legacy.BodyWidth, 0.44f, 0.56f);

        // The jacket covers the left half of the body's front; the base shows through the rest.
        foreach (var row in new[] { classic, slim })
        {
            Assert.InRange(row.Jacket / (float)(row.Jacket + row.Body), 0.35f, 0.65f);
        }
        Assert.Equal(0, legacy.Jacket);
    }

    /// <summary>
    /// Arms in one colour, the body in another, everything else a third; on 64x64 skins the
    /// body's outer front is opaque on its left half as seen (the figure's right) and clear elsewhere.
    /// </summary>
    private static Texture PaintedSkin(SkinModel model)
    {
        var height = model == SkinModel.Legacy64x32 ? 32 : 64;
        var skin = new Texture(64, height);
        void Fill(int x0, int y0, int w, int h, Color32 c)
        {
            for (var y = y0; y < y0 + h; y++)
            {
                for (var x = x0; x < x0 + w; x++)
                {
                    skin.SetPixel(x, height - 1 - y, c);
                }
            }
        }

        Fill(0, 0, 32, 16, OtherColour); // head
        Fill(0, 16, 16, 16, OtherColour); // right leg
        Fill(16, 16, 24, 16, BodyColour);
        var armWidth = model == SkinModel.Slim ? 3 : 4;
        void Arm(int u, int v)
        {
            // Top and bottom faces above the side strip; slim arms leave the rest of the rows clear.
            Fill(u + 4, v, 2 * armWidth, 4, ArmColour);
            Fill(u, v + 4, 8 + 2 * armWidth, 12, ArmColour);
        }

        Arm(40, 16);
        if (model != SkinModel.Legacy64x32)
        {
            Fill(16, 48, 16, 16, OtherColour); // left leg
            Arm(32, 48);
            Fill(20, 36, 4, 12, JacketColour); // the body's outer front, left half
        }
        skin.Apply();
        return skin;
    }

    /// <summary>What one screenshot row crosses: arm runs, the body's span, jacket and base pixels on it.</summary>
    private sealed record Runs(List<int> ArmRuns, int BodyWidth, int Jacket, int Body)
    {
        public static Runs Along(Texture shot, int y)
        {
            var arms = new List<int>();
            var run = 0;
            int? bodyStart = null;
            var bodyEnd = 0;
            var (jacket, body) = (0, 0);
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot.GetPixel(x, y);
                var isArm = Pixels.Near(p, ArmColour, 40);
                var isJacket = Pixels.Near(p, JacketColour, 40);
                var isBody = Pixels.Near(p, BodyColour, 40);
                if (isArm)
                {
                    run++;
                }
                else if (run > 0)
                {
                    arms.Add(run);
                    run = 0;
                }
                if (isJacket || isBody)
                {
                    bodyStart ??= x;
                    bodyEnd = x;
                    jacket += isJacket ? 1 : 0;
                    body += isBody ? 1 : 0;
                }
            }
            return new Runs(arms, bodyStart is null ? 0 : bodyEnd - bodyStart.Value + 1, jacket, body);
        }
    }
}
