using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Platform;
using Mirelune.Skins;
using ZelvanSdk;

namespace Mirelune.Tests.App.Skins;

/// <summary>
/// A stepped host with the parts of the skin screens a test asks for: the ad controller, figures
/// with a `Character`, the viewer of `UiManager`, toasts, and the demo server's skins.
/// </summary>
internal sealed class SkinScene : IDisposable
{
    private readonly CapturedHost rig = new();

    public SkinScene() => Runtime.CreateNode("Ads").AddComponent<ZelvanAd>();

    public SteppedHost Host => rig.Host;

    public EngineRuntime Runtime => Host.Runtime;

    public LogCapture Log => rig.Log;

    public DemoContentServer? Server { get; private set; }

    public string PicturesFolder => Path.Combine(Host.DataFolder, "Pictures");

    /// <summary>
    /// How many interstitials the app has asked for, once the asks have settled: with no ad ready
    /// (no network here), each ask schedules an interstitial load one second later.
    /// </summary>
    public int Interstitials
    {
        get
        {
            Host.RunFor(1.1);
            return Log.Count("Load Interstitial AD");
        }
    }

    /// <summary>How many paced interstitials were counted since the last one tried to show.</summary>
    public static int CountedInterstitials => ZelvanAd.Instance!.InterstitialCounter;

    public async Task<string> StartServerAsync()
    {
        Server = await DemoContentServer.StartWithFaultsAsync();
        return Server.BaseAddress + "skins/";
    }

    public LoadFromServer AddPager(string serverUrl, int previews)
    {
        var node = Runtime.CreateNode("Pager");
        var pager = node.AddComponent<LoadFromServer>();
        pager.ServerURL = serverUrl;
        pager.characters = Enumerable.Range(0, previews).Select(i => AddCharacter($"Preview{i}", node)).ToArray();
        return pager;
    }

    public Character AddCharacter(string name = "Character", SceneNode? parent = null)
    {
        var node = Runtime.CreateNode(name, parent);
        var character = node.AddComponent<Character>();
        character.player64x32 = PlayerFigure.Build(node, "player64x32", SkinModel.Legacy64x32);
        character.player64x64 = PlayerFigure.Build(node, "player64x64", SkinModel.Classic);
        character.playerSlim = PlayerFigure.Build(node, "playerSlim", SkinModel.Slim);
        return character;
    }

    /// <summary>The viewer with its figures, lock, buttons and a gallery saver writing under the test's folder.</summary>
    public UiManager AddViewer(Texture[] skins)
    {
        var node = Runtime.CreateNode("UiManager");
        var ui = node.AddComponent<UiManager>();
        ui.Skins = skins;
        ui.lockImage = Runtime.CreateNode("lockImage", node);
        ui.downloadButton = Runtime.CreateNode("downloadButton", node);
        ui.UnlockButton = Runtime.CreateNode("UnlockButton", node);
        ui.player64x32 = PlayerFigure.Build(node, "player64x32", SkinModel.Legacy64x32);
        ui.player64x64 = PlayerFigure.Build(node, "player64x64", SkinModel.Classic);
        ui.playerSlim = PlayerFigure.Build(node, "playerSlim", SkinModel.Slim);
        Runtime.Services.Register<IGallerySaver>(new DesktopGallerySaver(PicturesFolder));
        return ui;
    }

    /// <summary>The first <paramref name="count"/> built-in skins, as the scene lists them.</summary>
    public Texture[] BuiltInSkins(int count) =>
        Enumerable.Range(0, count).Select(i => Runtime.Resources.LoadTexture($"Skins/{i}") ?? throw new InvalidOperationException($"no built-in skin {i}")).ToArray();

    /// <summary>Toasts under a layer node; the template stays outside the scene.</summary>
    public (ToastManager Toasts, SceneNode Layer) AddToasts()
    {
        var layer = Runtime.CreateNode("Toasts");
        layer.AddComponent<Mirelune.Engine.UI.RectTransform>().Stretch();
        var toasts = layer.AddComponent<ToastManager>();
        var template = new SceneNode("Toast");
        template.AddComponent<Mirelune.Engine.UI.RectTransform>();
        new SceneNode("Message", template).AddComponent<Mirelune.Engine.UI.Text>();
        toasts.tostObject = template;
        toasts.tostParent = layer;
        return (toasts, layer);
    }

    /// <summary>The texts of the toasts on screen now.</summary>
    public static string[] ToastTexts(SceneNode layer) =>
        layer.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<Mirelune.Engine.UI.Text>(includeInactive: true)!.Content).ToArray();

    /// <summary>The figure shown and the texture on its head, to tell whether a load changed anything.</summary>
    public static (string? Figure, Texture? Head) Showing(Character character)
    {
        var shown = new[] { character.player64x32, character.player64x64, character.playerSlim }.Where(f => f!.ActiveSelf).ToArray();
        Assert.Single(shown);
        return (shown[0]!.Name, shown[0]!.GetChild(0).GetComponent<Mirelune.Engine.MeshRenderer>()!.DrawMaterial?.MainTexture);
    }

    public void Dispose()
    {
        Server?.Dispose();
        rig.Dispose();
    }
}

/// <summary>Textures made in the test, in the layouts the rule tells apart.</summary>
internal static class TestSkins
{
    public static Texture Filled(int width, int height, Color32 colour, string name = "test")
    {
        var texture = new Texture(width, height) { Name = name };
        texture.Pixels.Fill(colour);
        texture.Apply();
        return texture;
    }

    /// <summary>A 64x64 skin, opaque everywhere except the test pixel (50, 44 from the bottom), which gets <paramref name="alpha"/>.</summary>
    public static Texture WithTestPixelAlpha(byte alpha)
    {
        var texture = Filled(64, 64, new Color32(200, 120, 40));
        texture.SetPixel(50, 44, new Color32(200, 120, 40, alpha));
        return texture;
    }
}
