/*
 * Sends taps, drags, wheel turns and keys to a skin viewer with different layers opened over it,
 * and checks who reacts. The constructor builds the canvas, the viewer, the panels and two
 * simulated ad SDKs. Open then puts one layer on top, and the helpers Tap, Key and Drag feed the
 * runtime's input and step the host so that it is handled. A reaction is seen by reading a value
 * of the screen before and after the input. Further tests cover an ad's delayed close button and
 * the stacking order of layers.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Ads;
using Mirelune.Scene;
using Mirelune.Skins;
using ZelvanSdk;

namespace Mirelune.Tests.App.Shell;

/// <summary>
/// Who hears each kind of input while each layer of the app is on top. The screen under every
/// layer is the skin viewer, the screen that listens to the most kinds of input (taps, drags, the
/// wheel, the arrow keys, W, L and V, Escape as the back key); the T key belongs to the screen too.
/// </summary>
public sealed class InputLayerTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 s let the simulated ad's load delay pass in about one frame and its close
    /// delay of 1 s in about ten.
    /// </summary>
    private readonly CapturedHost rig = new(frameStep: 0.1f);
    private readonly SceneNode canvas;
    private readonly UiManager ui;
    private readonly SceneNode viewer;
    private readonly SceneNode playScreen;
    private readonly SceneNode consent;
    private readonly SceneNode forcedUpdate;
    private readonly SceneNode toasts;
    private readonly SimulatedMediationSdk mediation;
    private readonly SimulatedAdNetworkSdk network;

    public InputLayerTests()
    {
        var runtime = rig.Runtime;
        canvas = AppScene.CreateCanvas(runtime);
        var overlay = new OverlayLayer(canvas);
        runtime.Services.Register(overlay);
        // The close delay must outlast the few frames used to open an ad and press Escape once, or
        // the test of the early Escape would find the close button already there.
        var ads = new SimulatedAdOptions { LoadDelaySeconds = 0.1f, CloseDelaySeconds = 1f, VideoSeconds = 30f };
        mediation = new SimulatedMediationSdk(runtime, ads);
        network = new SimulatedAdNetworkSdk(runtime, ads);
        runtime.Services.Register<IShareSheet>(new DesktopShareSheet(runtime));

        ui = runtime.CreateNode("UiManager").AddComponent<UiManager>();
        // More than one skin is needed, or stepping to the next one could not change the index
        // that the tests compare.
        ui.Skins = [new Texture(64, 64), new Texture(64, 64), new Texture(64, 64), new Texture(64, 64)];
        // An empty group is enough here: it is where the back key leads from the viewer, and the
        // tests read its active flag.
        playScreen = UiKit.Group(canvas, "playScreen", active: false);
        viewer = SkinViewerScreenBuilder.Build(canvas, ui);
        ui.SkinDownloadSkin = viewer;
        ui.playScreen = playScreen;
        ui.characterMain = viewer.Find("characterMain");
        var sdk = runtime.CreateNode("SdkManagers").AddComponent<ZelvanSdkManager>();
        consent = ConsentPanelBuilder.Build(canvas, sdk, show: false);
        sdk.GDPR = consent;
        forcedUpdate = ForceUpdateScreenBuilder.Build(canvas);
        toasts = ToastLayerBuilder.Build(canvas).Node;
        overlay.Show();
        viewer.SetActive(true);
        ui.characterMain!.SetActive(true);
        // Stops the figure from turning by itself, so a change of yaw can come from the drag alone
        // and not from the frames that pass.
        Turner.DegreesPerSecond = 0f;
        rig.Host.Step();
    }

    private FigureTurner Turner => ui.characterMain!.GetComponent<FigureTurner>()!;

    private FigureZoom Zoom => ui.characterMain!.GetComponent<FigureZoom>()!;

    private SkinViewerControls Controls => viewer.GetComponent<SkinViewerControls>()!;

    /// <summary>
    /// A new name here needs a case in Open. If it covers the screen, it also needs an entry in
    /// EscapeCloses, because the theory indexes that dictionary and a missing key throws. "screen"
    /// and "share note" have no entry since the theory returns before the lookup for them.
    /// </summary>
    public static TheoryData<string> Layers => ["screen", "share note", "review dialog", "interstitial", "rewarded video", "app-open ad", "consent panel", "forced-update screen"];

    /// <summary>What Escape does with each layer on top: the node that must be gone after it, or null when it must stay.</summary>
    private static readonly Dictionary<string, string?> EscapeCloses = new()
    {
        ["review dialog"] = ReviewDialog.NodeName,
        ["interstitial"] = TestAdNodes.Interstitial,
        ["rewarded video"] = TestAdNodes.RewardedVideo,
        ["app-open ad"] = TestAdNodes.AppOpen,
        ["consent panel"] = "GDPR",
        ["forced-update screen"] = null,
    };

    /// <summary>
    /// Every check has the same form: the value must have changed exactly when screenHears is true.
    /// One body therefore proves both that the bare screen reacts and that a covered one does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_kind_of_input_goes_to_the_layer_on_top_and_never_to_the_screen_beneath(string layer)
    {
        Open(layer);
        var screenHears = layer is "screen" or "share note"; // a notice takes no input
        // Taken once before any input, because Escape may remove the layer at the end and the
        // check there still needs its node. It is null for the share note as well as for the bare
        // screen.
        var top = rig.Runtime.Layers.Top?.Node;
        Assert.Equal(screenHears, top is null);

        // Each kind of input, and whether the screen acted on it.
        var skin = ui.currentSkinIndex;
        Tap(Centre(viewer.Find("NextSkinButton")!));
        Assert.Equal(screenHears, ui.currentSkinIndex != skin);

        skin = ui.currentSkinIndex;
        Key(Engine.Input.Key.Right);
        Assert.Equal(screenHears, ui.currentSkinIndex != skin);
        // Read afresh between the two keys. Against the value from before Right, a working Left
        // would look like no change: 1 to 2 and back to 1.
        skin = ui.currentSkinIndex;
        Key(Engine.Input.Key.Left);
        Assert.Equal(screenHears, ui.currentSkinIndex != skin);

        var yaw = Turner.Yaw;
        Drag(Centre(ui.characterMain!), new Vector2(300, 0));
        Assert.Equal(screenHears, Turner.Yaw != yaw);

        var zoom = Zoom.TargetZoom;
        rig.Runtime.Input.TurnWheel(2f);
        rig.Host.Step();
        Assert.Equal(screenHears, Zoom.TargetZoom != zoom);

        // The three flags are compared as one value. On the open screen a change in any of them
        // passes, while under a layer all three must be as they were.
        var looks = (Controls.Walking, Controls.Lit, Controls.Raised);
        Key(Engine.Input.Key.W);
        Key(Engine.Input.Key.L);
        Key(Engine.Input.Key.V);
        Assert.Equal(screenHears, (Controls.Walking, Controls.Lit, Controls.Raised) != looks);

        var shown = toasts.ChildCount;
        Key(Engine.Input.Key.T);
        Assert.Equal(screenHears, toasts.ChildCount > shown);

        // Hover and its tooltip: the screen's button under the pointer is hovered only when nothing covers it.
        var nextSkin = viewer.Find("NextSkinButton")!;
        rig.Runtime.Input.SetPointer(Centre(nextSkin), heldDown: false);
        // The pointer has to rest for a while before the tooltip shows, so a single frame would
        // not do.
        rig.Host.RunFor(1);
        Assert.Equal(screenHears, rig.Runtime.Hover.Hovered == nextSkin);
        Assert.Equal(screenHears, rig.Runtime.Hover.Shown is not null);
        // Passes when nothing is hovered. Otherwise the hovered node must belong to the top layer,
        // or to no layer when top is null.
        Assert.True(rig.Runtime.Hover.Hovered is not { } hovered || InputLayers.LayerOf(hovered)?.Node == top);

        // The focus ring walks the buttons of the layer on top only, forwards and back (Shift+Tab).
        for (var i = 0; i < 12; i++)
        {
            // Every third press goes backwards: of twelve, those at i = 2, 5, 8 and 11 hold Shift,
            // so the ring moves eight times forwards and four times back.
            if (i % 3 == 2)
            {
                rig.Runtime.Input.PressKey(Engine.Input.Key.Shift);
            }
            Key(Engine.Input.Key.Tab);
            rig.Runtime.Input.ReleaseKey(Engine.Input.Key.Shift);
            var focused = rig.Runtime.Focus.Focused;
            // On the bare screen it is fine for nothing to be focused. With a layer on top the
            // check runs after every press, so the focus must be inside that layer.
            if (top is not null || focused is not null)
            {
                Assert.Same(top, InputLayers.LayerOf(focused!)?.Node);
            }
        }

        // Escape: the layer's close, nothing where it has none, and the back key only on the screen.
        Key(Engine.Input.Key.Escape);
        rig.Host.Step();
        if (screenHears)
        {
            Assert.False(viewer.ActiveSelf);
            Assert.True(playScreen.ActiveSelf);
            return;
        }
        Assert.True(viewer.ActiveSelf, "Escape walked the screen under the layer back");
        Assert.False(playScreen.ActiveSelf);
        var closes = EscapeCloses[layer];
        // Hidden and destroyed both count as closed. The dictionary entry decides only whether the
        // layer must stay, and the node checked is the one that was on top at the start.
        Assert.Equal(closes is null, top!.ActiveInHierarchy && !top.IsDestroyed);
    }

    [Fact]
    public void Escape_closes_an_interstitial_only_once_it_shows_its_close_button()
    {
        Open("interstitial");
        var ad = rig.Runtime.Layers.Top!.Node;
        Assert.False(ad.Find(TestAdNodes.CloseButton)!.ActiveSelf);
        Key(Engine.Input.Key.Escape);
        Assert.True(ad.ActiveInHierarchy && !ad.IsDestroyed, "Escape closed the ad before it offered a close");
        Assert.True(viewer.ActiveSelf);

        // 1.1 s is just over the close delay of 1 s, so the close button has appeared by the next
        // Escape.
        rig.Host.RunFor(1.1);
        Key(Engine.Input.Key.Escape);
        rig.Host.Step();
        Assert.True(ad.IsDestroyed);
        Assert.True(viewer.ActiveSelf);
        Assert.Null(rig.Runtime.Layers.Top);
    }

    [Fact]
    public void Layers_are_drawn_and_hit_in_the_order_of_the_stack_whatever_order_they_opened_in()
    {
        // The forced update opens first, an ad after it: the update screen stays on top all the same.
        Open("forced-update screen");
        Open("rewarded video");
        Assert.Same(forcedUpdate, rig.Runtime.Layers.Top!.Node);
        // Showing lists layers from the bottom up. Notices are drawn above the forced update, yet
        // Layers.Top is the update screen, as a notice takes no input.
        Assert.Equal(
            [LayerOrder.Ad, LayerOrder.ForcedUpdate, LayerOrder.Notices],
            InputLayers.Showing(rig.Runtime.Root).Select(l => l.Order));
        Assert.Same(forcedUpdate.Find("UpdateButton"), TapRouter.FindHandler(rig.Runtime.Root, Centre(forcedUpdate.Find("UpdateButton")!)));
    }

    /// <summary>
    /// Opens one layer by the name used in Layers and steps a frame so that it is in place on
    /// return. A name with no case opens nothing, and the check at the end then fails.
    /// </summary>
    private void Open(string layer)
    {
        var runtime = rig.Runtime;
        switch (layer)
        {
            case "screen":
                break;
            case "share note":
                runtime.Services.Get<IShareSheet>().Show(new ShareRequest { Text = "Mirelune" });
                break;
            case "review dialog":
                ReviewDialog.Show(runtime, "Mirelune", () => { });
                break;
            case "interstitial":
                mediation.LoadInterstitial();
                // Loading takes time, so the host is stepped until the ad is ready. Showing comes
                // after that.
                Assert.True(rig.Host.RunUntil(() => mediation.IsInterstitialReady));
                mediation.ShowInterstitial();
                break;
            case "rewarded video":
                mediation.Start("test");
                Assert.True(rig.Host.RunUntil(() => mediation.IsRewardedVideoAvailable));
                mediation.ShowRewardedVideo();
                break;
            case "app-open ad":
                INetworkAppOpenAd? ad = null;
                // The callback hands over the ad in a later frame and its second argument is
                // ignored. If no ad arrives, the variable stays null and the wait below fails the
                // test.
                network.LoadAppOpenAd("unit", AdOrientation.Portrait, new NetworkAdRequest(), (loaded, _) => ad = loaded);
                Assert.True(rig.Host.RunUntil(() => ad is not null));
                ad!.Show();
                break;
            case "consent panel":
                consent.SetActive(true);
                break;
            case "forced-update screen":
                forcedUpdate.SetActive(true);
                break;
        }
        rig.Host.Step();
        if (layer != "screen")
        {
            // The toast layer is left out because it can be listed with no layer opened by this
            // method, which would let the check pass for nothing.
            Assert.Contains(InputLayers.Showing(runtime.Root), l => l.Node != toasts);
        }
    }

    private static Vector2 Centre(SceneNode node) => node.GetComponent<RectTransform>()!.WorldRect.Center;

    private void Tap(Vector2 at)
    {
        rig.Runtime.Input.QueueTap(at);
        rig.Host.Step();
    }

    private void Key(Key key)
    {
        rig.Runtime.Input.TapKey(key);
        rig.Host.Step();
    }

    /// <summary>
    /// Takes three frames: press at the start, move while held, release at the end. The move has a
    /// frame of its own so that the distance is covered with the pointer down.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        var input = rig.Runtime.Input;
        input.SetPointer(from, heldDown: true);
        rig.Host.Step();
        input.SetPointer(from + by, heldDown: true);
        rig.Host.Step();
        input.SetPointer(from + by, heldDown: false);
        rig.Host.Step();
    }

    public void Dispose() => rig.Dispose();
}
