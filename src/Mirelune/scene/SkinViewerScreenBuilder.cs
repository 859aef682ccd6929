/*
 * Assembles the viewer page once, under the canvas it is given, and keeps no state of its own.
 * Build stores the figures, badge, label and the two bottom buttons in the UiManager's fields and
 * wires clicks to its methods, so stepping, saving and unlocking are run from there. BuildLooks
 * needs the finished view, turner and figures, so it runs after them. LoadBuiltInSkins touches no
 * node; SkinScreensBuilder calls it first to fill the manager's skin list.
 */
using System.Globalization;
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Skins;

namespace Mirelune.Scene;

/// <summary>
/// The skin viewer, `SkinDownloadSkin`: a large turning figure (`characterMain`) with arrows to
/// step through the built-in skins, a lock badge on locked skins, and at the bottom either the
/// save button or the unlock button.
/// </summary>
internal static class SkinViewerScreenBuilder
{
    /// <summary>What the lock badge says when the pointer rests on it: how the skin is unlocked.</summary>
    public const string LockedTooltip = "Locked. Click \"Watch a video to unlock\" below and watch the video to the end to unlock this skin for good.";

    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "SkinDownloadSkin", "SKIN VIEWER", "Pick your look");
        PageKit.Paragraph(
            screen,
            "Intro",
            "Drag the figure to turn it and flip through the skins. The first two are free; the others open up after a short video.",
            370f,
            150f,
            40f);

        // The stage is only a backdrop: the figure's view below is a separate child of the page
        // with the same centre and size, so a change to one must be made to the other. It lets
        // taps through, leaving drags to the view.
        var stage = UiKit.Box(screen, "Stage", UiKit.Center, new Vector2(0, 10), new Vector2(720, 900), Palette.Card, 48f);
        stage.GetComponent<Image>()!.BlocksTaps = false;
        var view = FigureViews.View(screen, "characterMain", UiKit.Center, new Vector2(0, 10), new Vector2(720, 900));
        // The three figures hang from one pivot, and the turner gets that pivot rather than a
        // figure. Swapping the figure that shows therefore keeps the angle the user has turned it
        // to.
        var pivot = new SceneNode("Figures", view.Node);
        var (legacy, classic, slim) = FigureViews.Figures(pivot);
        var turner = FigureViews.Turn(view, pivot, draggable: true);
        ui.player64x32 = legacy;
        ui.player64x64 = classic;
        ui.playerSlim = slim;
        BuildLooks(screen, view, turner, (legacy, SkinModel.Legacy64x32), (classic, SkinModel.Classic), (slim, SkinModel.Slim));

        ui.lockImage = BuildLock(screen);
        ui.ownSkinLabel = UiKit.Label(screen, "OwnSkinLabel", "Your skin", 48f, UiKit.Center, new Vector2(0, -400), new Vector2(600, 70), bold: true, color: Palette.Accent).Node;
        ui.ownSkinLabel.SetActive(false);
        // With a width of 130 at 455 from the centre, each arrow spans 390 to 520. That leaves 30
        // units beside the stage, which ends at 360, and 20 to the edge of the 1080-wide canvas.
        var previous = UiKit.Button(screen, "PreviousSkinButton", "<", UiKit.Center, new Vector2(-455, 10), new Vector2(130, 180), ui.PreviousSkinLoad, Palette.CardRaised);
        var next = UiKit.Button(screen, "NextSkinButton", ">", UiKit.Center, new Vector2(455, 10), new Vector2(130, 180), ui.NextSkinLoad, Palette.CardRaised);
        UiKit.ArrowKeys(screen, previous, next);
        Tooltip.Set(previous.Node, "Previous skin (Left arrow)");
        Tooltip.Set(next.Node, "Next skin (Right arrow)");
        UiKit.Label(screen, "DragHint", "Drag to turn, wheel to zoom; keys W, L and V", 36f, UiKit.Bottom, new Vector2(0, 440), new Vector2(700, 60), color: Palette.TextMuted);

        // This button and the unlock button take the same place and size, so only one may be
        // active at a time. The page starts with saving offered and unlocking hidden; code that
        // shows one has to hide the other.
        ui.downloadButton = UiKit.Button(screen, "downloadButton", "Save to gallery", UiKit.Bottom, new Vector2(0, 250), new Vector2(860, 160), ui.ExportGallery).Node;
        ui.UnlockButton = UiKit.Button(screen, "UnlockButton", "Watch a video to unlock", UiKit.Bottom, new Vector2(0, 250), new Vector2(860, 160), ui.ShowrewardAd, Palette.Accent).Node;
        ui.UnlockButton.SetActive(false);
        screen.AddComponent<SkinFileDrop>().Viewer = ui;
        return screen;
    }

    /// <summary>
    /// What makes the viewer more than a turning figure: the idle and walk animation, soft light,
    /// the raised outer layer with a small button each along the top of the stage, and the wheel zoom.
    /// </summary>
    private static void BuildLooks(SceneNode screen, ModelView view, FigureTurner turner, params (SceneNode Figure, SkinModel Model)[] figures)
    {
        var animator = view.Node.AddComponent<FigureAnimator>();
        var outer = view.Node.AddComponent<RaisedOuterLayer>();
        // Every figure is registered with both components together with its own model, so walking
        // and the raised layer carry on when another figure is shown. A new figure has to be added
        // to the list Build passes in.
        foreach (var (figure, model) in figures)
        {
            animator.Add(figure, model);
            outer.Add(figure, model);
        }
        view.Node.AddComponent<FigureZoom>().Turner = turner;
        view.Light = ViewLight.Soft;

        // The controls component comes before its three buttons because their clicks are bound to
        // its toggle methods; each button's image is then handed back to it. The ink colours are
        // worked out from the two fills, so text stays readable if the palette changes.
        var controls = screen.AddComponent<SkinViewerControls>();
        controls.Animator = animator;
        controls.View = view;
        controls.OuterLayer = outer;
        controls.OnColor = Palette.Accent;
        controls.OffColor = Palette.CardRaised;
        controls.OnInk = Palette.InkOn(Palette.Accent);
        controls.OffInk = Palette.InkOn(Palette.CardRaised);
        var size = new Vector2(190, 84);
        // The three buttons are 190 wide with centres 215 apart, which leaves gaps of 25. Their
        // top edge is at 405 + 42 = 447, just inside the stage's top at 460.
        controls.WalkButton = UiKit.Button(screen, "WalkButton", "Walk", UiKit.Center, new Vector2(-215, 405), size, controls.ToggleWalk, Palette.CardRaised).Node.GetComponent<Image>();
        controls.LightButton = UiKit.Button(screen, "LightButton", "Light", UiKit.Center, new Vector2(0, 405), size, controls.ToggleLight, Palette.CardRaised).Node.GetComponent<Image>();
        controls.RaisedButton = UiKit.Button(screen, "RaisedButton", "3D", UiKit.Center, new Vector2(215, 405), size, controls.ToggleRaised, Palette.CardRaised).Node.GetComponent<Image>();
        Tooltip.Set(controls.WalkButton!.Node, "Walk or stand still (W)");
        Tooltip.Set(controls.LightButton!.Node, "Soft light or flat true colours (L)");
        Tooltip.Set(controls.RaisedButton!.Node, "Raise the outer layer into 3D pixels (V)");
    }

    /// <summary>The built-in skins, "Skins/0" onward, as long as the resources have the next one.</summary>
    public static Texture[] LoadBuiltInSkins(ResourceLibrary resources)
    {
        var skins = new List<Texture>();
        // The number of skins found so far is also the next name to try: an empty list asks for
        // "Skins/0", one skin for "Skins/1". The first missing number ends the search, so with 0,
        // 1 and 3 present only two are returned, and without "Skins/0" the array is empty.
        // Numbering must stay free of gaps.
        while (resources.LoadTexture("Skins/" + skins.Count.ToString(CultureInfo.InvariantCulture)) is { } skin)
        {
            skins.Add(skin);
        }
        return [.. skins];
    }

    /// <summary>A padlock badge at the stage's top-right corner, drawn from plain shapes.</summary>
    private static SceneNode BuildLock(SceneNode screen)
    {
        var badge = UiKit.Box(screen, "lockImage", UiKit.Center, new Vector2(270, 370), new Vector2(150, 150), Palette.Shade, 75f);
        badge.GetComponent<Image>()!.BlocksTaps = false;
        // The hole is a smaller box in the background colour, leaving 13 units of shackle on
        // either side. The shackle reaches down to -8 and the body up to 11, so they overlap and
        // read as one padlock; move them together.
        var shackle = UiKit.Box(badge, "Shackle", UiKit.Center, new Vector2(0, 22), new Vector2(56, 60), Palette.Accent, 28f);
        UiKit.Box(shackle, "Hole", UiKit.Center, new Vector2(0, -4), new Vector2(30, 40), Palette.Background, 15f);
        UiKit.Box(badge, "Body", UiKit.Center, new Vector2(0, -18), new Vector2(80, 58), Palette.Accent, 10f);
        UiKit.Box(badge, "Keyhole", UiKit.Center, new Vector2(0, -16), new Vector2(12, 24), Palette.Background, 6f);
        // Each nested shape has an image of its own, so clearing the flag on the badge alone would
        // still leave the padlock's parts catching drags meant for the figure.
        foreach (var image in badge.GetComponentsInChildren<Image>(includeInactive: true))
        {
            image.BlocksTaps = false;
        }
        Tooltip.Set(badge, LockedTooltip);
        badge.SetActive(false);
        return badge;
    }
}
