using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>The real window draws a scene; its screenshot shows each widget where the layout puts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// The colours are kept well apart so that a sample can be told from its neighbours within the
    /// tolerances used below; keep that distance when changing one.
    /// </summary>
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 PanelColor = new(180, 90, 30);
    private static readonly Color32 ButtonColor = new(60, 60, 200);
    private static readonly Color32 TrackColor = new(90, 90, 90);
    private static readonly Color32 FillColor = new(250, 200, 0);
    private static readonly Color32 ViewBackground = new(128, 128, 128);
    private static readonly Color32 FrameColor = new(255, 255, 255);

    // +X, -X, +Y, -Y, +Z, -Z
    private static readonly Color32[] FaceColors =
    [
        new(230, 50, 50), new(50, 230, 230), new(50, 230, 50), new(230, 50, 230), new(50, 50, 230), new(230, 230, 50),
    ];

    /// <summary>
    /// In canvas units from the bottom-left: x runs from 40 to 1040 and y from 100 to 1100.
    /// </summary>
    private static readonly UiRect ViewRect = new(40, 100, 1000, 1000);
    /// <summary>
    /// Each coordinate is positive and larger than CubeHalf, so the camera sees the cube's +X, +Y
    /// and +Z faces and none of the opposite three.
    /// </summary>
    private static readonly Vector3 CameraPosition = new(30, 25, 45);
    private const float FieldOfView = 40f;
    private const float CubeHalf = 8f;

    /// <summary>
    /// White text on the panel shows as white, the panel's colour or a mix of the two at a glyph's
    /// edge; a glyph's atlas read with the wrong channels shows as a box (dark or white) around it.
    /// </summary>
    private static void AssertInkOnPanel(Texture shot, int x0, int y0, int x1, int y1)
    {
        var (white, boxed) = (0, 0);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                var ink = (c.B - PanelColor.B) / (255f - PanelColor.B);
                var onMix = Math.Abs(c.R - (PanelColor.R + ink * (255 - PanelColor.R))) <= 12
                    && Math.Abs(c.G - (PanelColor.G + ink * (255 - PanelColor.G))) <= 12;
                white += ink > 0.9f ? 1 : 0;
                boxed += onMix && ink >= -0.05f ? 0 : 1;
            }
        }
        var area = (x1 - x0) * (y1 - y0);
        Assert.Equal(0, boxed);
        Assert.InRange(white, 100, area / 10);
    }

    [SkippableFact]
    public void Host_run_draws_panel_text_button_slider_and_3d_view_into_its_screenshot()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);

        var panel = kit.Panel("panel", 40, 1400, 480, 480, Color.FromColor32(PanelColor));
        panel.GetComponent<Image>()!.CornerRadius = 60;
        var label = rt.CreateNode("label", panel);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Content = "Mirelune";
        text.FontSize = 100;
        text.Color = Color.White;

        kit.Panel("button", 560, 1400, 480, 240, Color.FromColor32(ButtonColor)).AddComponent<Button>();

        var slider = kit.Panel("slider", 40, 1250, 1000, 80).AddComponent<Slider>();
        slider.TrackColor = Color.FromColor32(TrackColor);
        slider.FillColor = Color.FromColor32(FillColor);
        slider.Value = 0.25f;

        var viewNode = kit.Panel("view", ViewRect.X, ViewRect.Y, ViewRect.Width, ViewRect.Height, Color.FromColor32(ViewBackground));
        var view = viewNode.AddComponent<ModelView>();
        view.CameraPosition = CameraPosition;
        view.CameraTarget = Vector3.Zero;
        view.FieldOfView = FieldOfView;

        // The cut-out pane draws before the cube, so only the alpha test lets the cube show through it.
        var pane = rt.CreateNode("pane", viewNode);
        pane.Transform.LocalPosition = new Vector3(0, 0, 14);
        var paneRenderer = pane.AddComponent<MeshRenderer>();
        paneRenderer.Mesh = Meshes.Box("pane", new Vector3(24, 24, 2), wholeTexturePerFace: true);
        paneRenderer.Material.MainTexture = Meshes.Frame(FrameColor);
        paneRenderer.Material.AlphaCutoff = 0.5f;

        var cube = rt.CreateNode("cube", viewNode);
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.Mesh = Meshes.Box("cube", new Vector3(2 * CubeHalf));
        cubeRenderer.Material.MainTexture = Meshes.FaceAtlas(FaceColors);

        var shotPath = kit.ShotPath("scene");
        var exit = DesktopHost.Run(rt, new HostOptions { RunFor = 0.25, ScreenshotFile = shotPath });
        Assert.Equal(0, exit);
        var shot = WindowTestKit.Decode(shotPath);
        Assert.Equal((450, 800), (shot.Width, shot.Height));
        Assert.Equal(new Vector2(1080, 1920), rt.CanvasSize);
        var scale = UiScale.ForWindow(450, 800);

        // Panel with rounded corners, and white text on it.
        Pixels.AssertNear(shot, scale, new Vector2(280, 1420), PanelColor, "panel");
        Pixels.AssertNear(shot, scale, new Vector2(43, 1877), Background, "panel's rounded corner");
        var whiteInPanel = Pixels.Count(shot, 20, 590, 215, 780, new Color32(255, 255, 255), 40);
        Assert.True(whiteInPanel > 100, $"the label's white text: {whiteInPanel} pixels");
        AssertInkOnPanel(shot, 30, 600, 205, 770);
        Pixels.AssertNear(shot, scale, new Vector2(800, 1520), ButtonColor, "button");

        // The slider fills a quarter of its track from the left.
        Pixels.AssertNear(shot, scale, new Vector2(40 + 1000 * 0.12f, 1290), FillColor, "slider fill");
        Pixels.AssertNear(shot, scale, new Vector2(40 + 1000 * 0.6f, 1290), TrackColor, "slider track");

        // The 3D view: its own background, nothing outside it, the three faces the camera sees.
        Pixels.AssertNear(shot, scale, new Vector2(80, 140), ViewBackground, "model view background");
        Pixels.AssertNear(shot, scale, new Vector2(540, 60), Background, "below the model view");
        foreach (var face in new[] { 0, 2, 4 })
        {
            var centre = Meshes.FaceNormals[face] * CubeHalf;
            Pixels.AssertNearPixel(shot, Project(centre, scale), FaceColors[face], $"cube face {face} centre", 10);
        }
        var (x0, y0) = ((int)(ViewRect.X * scale.Scale), (int)(ViewRect.Y * scale.Scale));
        var (x1, y1) = ((int)(ViewRect.XMax * scale.Scale), (int)(ViewRect.YMax * scale.Scale));
        foreach (var hidden in new[] { 1, 3, 5 })
        {
            Assert.Equal(0, Pixels.Count(shot, x0, y0, x1, y1, FaceColors[hidden], 40));
        }

        // The +Z face's centre is seen through the pane's transparent inside (checked above);
        // the pane's opaque frame covers the view in front of everything.
        Pixels.AssertNearPixel(shot, Project(new Vector3(10.5f, 0, 15), scale), FrameColor, "cut-out pane's frame", 10);
        Assert.True(DepthBuffer.Available, "no glClear for the model view's depth-only clear");
    }

    /// <summary>Where a world point lands in the screenshot, in pixels from its bottom-left corner.</summary>
    private static Vector2 Project(Vector3 point, UiScale scale)
    {
        // System.Numerics multiplies row vectors, so the view matrix comes before the projection.
        var viewMatrix = Matrix4x4.CreateLookAt(CameraPosition, Vector3.Zero, new Vector3(0f, 1f, 0f));
        // The field of view is the vertical angle and is converted from degrees; the view is
        // square, so the aspect ratio is 1.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, ViewRect.Width / ViewRect.Height, 0.1f, 1000f);
        var clip = Vector4.Transform(new Vector4(point, 1f), viewMatrix * projection);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        var min = ViewRect.Min * scale.Scale;
        var size = ViewRect.Size * scale.Scale;
        // Moves -1..1 to 0..1 and then into the view's rectangle. The world origin, which the
        // camera looks at, lands in the middle: canvas (540, 600), pixel (225, 250).
        return min + (ndc + Vector2.One) / 2f * size;
    }

    [SkippableFact]
    public void Model_views_draw_in_every_window_a_process_opens()
    {
        // Closing a window can unload the GL libraries; the next one must not call into the old ones.
        for (var round = 0; round < 3; round++)
        {
            // Both using variables end with each round, the driver before the kit, so one window
            // is closed before the next opens.
            using var kit = new WindowTestKit();
            var viewNode = kit.Panel("View", 0, 0, 1080, 1920, Color.FromColor32(ViewBackground));
            viewNode.AddComponent<ModelView>().CameraPosition = new Vector3(0f, 0f, 60f);
            kit.Runtime.CreateNode("Cube", viewNode).AddComponent<MeshRenderer>().Mesh = Meshes.Box("cube", new Vector3(20f, 20f, 20f));
            using var driver = new DesktopDriver(kit.Runtime, new DesktopOptions { PauseWhenInactive = false });
            var shot = kit.RunAndCapture(driver, 3, $"window-{round}");
            // The view fills the canvas, so a centre pixel still in its background colour means
            // that no mesh was drawn. The cube's own colour is not checked.
            Assert.False(Pixels.Near(shot.GetPixel(shot.Width / 2, shot.Height / 2), ViewBackground, 10), $"no cube in window {round}");
        }
    }
}
