using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Scene;
using Mirelune.Skins;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The app's skin viewer screen, as its builder makes it, with the toast layer over it, in the
/// real window; the figure stands still facing the camera unless a test turns it. Points of the
/// figure's parts are projected to the canvas as the window's camera does, to sample their pixels.
/// </summary>
internal sealed class ViewerWindowRig : IDisposable
{
    public ViewerWindowRig()
    {
        Kit = new WindowTestKit();
        var rt = Kit.Runtime;
        rt.CreateNode("Main Camera").AddComponent<Camera>();
        var canvas = rt.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        Ui = rt.CreateNode("UiManager").AddComponent<UiManager>();
        Ui.Skins = SkinViewerScreenBuilder.LoadBuiltInSkins(rt.Resources);
        Screen = SkinViewerScreenBuilder.Build(canvas, Ui);
        Ui.SkinDownloadSkin = Screen;
        Ui.characterMain = Screen.Find("characterMain");
        Toasts = ToastLayerBuilder.Build(canvas).Node;
        Screen.SetActive(true);
        Turner.DegreesPerSecond = 0f;
        Turner.Yaw = 0f;
        Driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
    }

    public WindowTestKit Kit { get; }

    public DesktopDriver Driver { get; }

    public UiManager Ui { get; }

    public SceneNode Screen { get; }

    public SceneNode Toasts { get; }

    public ModelView View => Ui.characterMain!.GetComponent<ModelView>()!;

    public SkinViewerControls Controls => Screen.GetComponent<SkinViewerControls>()!;

    public FigureTurner Turner => Ui.characterMain!.GetComponent<FigureTurner>()!;

    /// <summary>The figure that shows.</summary>
    public SceneNode Figure => new[] { Ui.player64x32, Ui.player64x64, Ui.playerSlim }.Single(f => f!.ActiveSelf)!;

    public string[] ToastTexts =>
        [.. Toasts.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<Text>(includeInactive: true)!.Content)];

    public void Step(int frames = 1) => Kit.RunFrames(Driver, frames);

    public Texture Capture(string name) => Kit.RunAndCapture(Driver, 1, name);

    /// <summary>Where a point given in a body part's own units shows on the canvas.</summary>
    public Vector2 CanvasPoint(BodyPart part, Vector3 local) => CanvasPointOf(Figure.GetChild((int)part), local);

    public Vector2 CanvasPointOf(SceneNode node, Vector3 local)
    {
        var view = View;
        var rect = view.Node.GetComponent<RectTransform>()!.WorldRect;
        var world = Vector3.Transform(local, node.Transform.WorldMatrix);
        var camera = Matrix4x4.CreateLookAt(view.CameraPosition, view.CameraTarget, new Vector3(0f, 1f, 0f));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * MathF.PI / 180f, rect.Width / rect.Height, ModelPainter.NearPlane, ModelPainter.FarPlane);
        var clip = Vector4.Transform(new Vector4(world, 1f), camera * projection);
        return new Vector2(rect.X + (clip.X / clip.W + 1f) / 2f * rect.Width, rect.Y + (clip.Y / clip.W + 1f) / 2f * rect.Height);
    }

    /// <summary>The middle of a part's face, just outside the base box.</summary>
    public static Vector3 FaceCentre(BodyPart part, BoxFace face, SkinModel model = SkinModel.Classic)
    {
        var (w, h, d) = SkinUvMap.Size(part, model);
        return face switch
        {
            BoxFace.Front => new Vector3(0f, 0f, d / 2f),
            BoxFace.Back => new Vector3(0f, 0f, -d / 2f),
            BoxFace.Top => new Vector3(0f, h / 2f, 0f),
            BoxFace.Bottom => new Vector3(0f, -h / 2f, 0f),
            BoxFace.Right => new Vector3(-w / 2f, 0f, 0f),
            _ => new Vector3(w / 2f, 0f, 0f),
        };
    }

    public void Dispose()
    {
        Driver.Dispose();
        Kit.Dispose();
    }
}
