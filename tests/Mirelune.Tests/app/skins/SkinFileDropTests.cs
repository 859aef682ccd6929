/*
 * Drives `SkinFileDrop` through the input queue and watches what the viewer shows. `Rig` builds a
 * scene with the viewer on a locked built-in skin, so a successful drop is visible as a change of
 * both texture and lock. A test puts a file on disk with `Write` and passes its path to `Drop`,
 * which queues it and steps one frame. It then compares `Showing` or `WrittenFiles` with values
 * that must have been taken before the drop.
 */
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Skins;

namespace Mirelune.Tests.App.Skins;

/// <summary>
/// The user's own skin on the viewer: a file dropped onto the window (fed in as the window's drop
/// feeds it) shows on the figure its layout needs, unlocked and ready to save; a bad file gives
/// its toast and changes nothing, and nothing is written anywhere until the user saves.
/// </summary>
public sealed class SkinFileDropTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Scene = new SkinScene();
            Ui = Scene.AddViewer(Scene.BuiltInSkins(4));
            (_, Toasts) = Scene.AddToasts();
            Screen = Scene.Runtime.CreateNode("SkinDownloadSkin");
            Screen.AddComponent<SkinFileDrop>().Viewer = Ui;
            // Beside the data folder, not inside it, so the test's own input files do not turn up
            // in `WrittenFiles`.
            Files = Path.Combine(Scene.Host.DataFolder, "..", "user-files-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Files);
            Scene.Host.Step();
            // With four skins, 0 to 3, index 2 has a neighbour on either side to step to.
            Ui.currentSkinIndex = 2;
            Ui.LoadSkinWithIndex(); // a locked skin, so unlocking shows
        }

        public SkinScene Scene { get; }

        public UiManager Ui { get; }

        public SceneNode Toasts { get; }

        public SceneNode Screen { get; }

        public string Files { get; }

        public string Write(string name, byte[] bytes)
        {
            var path = Path.Combine(Files, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        /// <summary>
        /// Queues the paths and runs the one frame in which they count, so the outcome can be
        /// checked on return.
        /// </summary>
        public void Drop(params string[] paths)
        {
            Scene.Runtime.Input.DropFiles(paths);
            Scene.Host.Step();
        }

        public (string Figure, Texture? Head) Showing()
        {
            // `Single` throws unless exactly one figure is active, so each call also checks that
            // two figures are not shown together. Child 0 is the head.
            var shown = new[] { Ui.player64x32, Ui.player64x64, Ui.playerSlim }.Single(f => f!.ActiveSelf)!;
            return (shown.Name, shown.GetChild(0).GetComponent<MeshRenderer>()!.DrawMaterial!.MainTexture);
        }

        /// <summary>Every file under the data and pictures folders, to prove a drop writes nothing.</summary>
        public string[] WrittenFiles() =>
            [.. new[] { Scene.Host.DataFolder, Scene.PicturesFolder }.Where(Directory.Exists).SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories)).Order()];

        public void Dispose()
        {
            Scene.Dispose();
            Directory.Delete(Files, recursive: true);
        }
    }

    /// <summary>
    /// The alpha at (50, 44) decides between the two 64x64 figures: 255 gives `player64x64` and 0
    /// gives `playerSlim`. A 64x32 skin gets `player64x32` by its size; row 44 lies outside it, and
    /// the colour written there equals the fill, so that case does not rest on the pixel.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 255, "player64x64")]
    [InlineData(64, 64, 0, "playerSlim")]
    [InlineData(64, 32, 255, "player64x32")]
    public void A_dropped_skin_shows_on_the_figure_the_layout_rule_picks_unlocked(int width, int height, byte armAlpha, string figure)
    {
        using var rig = new Rig();
        var skin = TestSkins.Filled(width, height, new Color32(30, 160, 90));
        skin.SetPixel(50, 44, new Color32(30, 160, 90, armAlpha));
        var before = rig.WrittenFiles();

        rig.Drop(rig.Write("mine.png", skin.EncodeToPng()));

        var (shown, head) = rig.Showing();
        Assert.Equal(figure, shown);
        // One texture sits behind all these references. `ExportGallery` saves `currentSkin`, so
        // this identity is what makes the saved skin the one on screen.
        Assert.Same(rig.Ui.currentSkin, head);
        Assert.Same(rig.Ui.playerSkin, head);
        Assert.Equal(skin.ToTopDownRgba(), head!.ToTopDownRgba());
        Assert.Equal(FilterMode.Point, head.FilterMode);
        // The rig started on a locked skin, so these checks show that the drop itself switched the
        // lock and the buttons.
        Assert.False(rig.Ui.isSkinLocked);
        Assert.True(rig.Ui.downloadButton!.ActiveSelf);
        Assert.False(rig.Ui.UnlockButton!.ActiveSelf);
        Assert.Empty(SkinScene.ToastTexts(rig.Toasts));
        Assert.Equal(before, rig.WrittenFiles());
    }

    [Fact]
    public void Save_to_gallery_saves_the_dropped_skin()
    {
        using var rig = new Rig();
        var skin = TestSkins.Filled(64, 64, new Color32(200, 20, 120));

        rig.Drop(rig.Write("mine.png", skin.EncodeToPng()));
        rig.Ui.ExportGallery();

        var saved = Texture.TryDecode(File.ReadAllBytes(Path.Combine(rig.Scene.PicturesFolder, "3DSkins", "Skin.png")), out _)!;
        Assert.Equal(skin.ToTopDownRgba(), saved.ToTopDownRgba());
    }

    /// <summary>
    /// The drop came over skin 2, so stepping back from 2 reaches the user's skin and stepping back
    /// again gives 1. Forward from the user's skin gives 2, and forward from 1 also goes straight
    /// to 2.
    /// </summary>
    [Fact]
    public void The_users_skin_stays_in_the_row_as_Your_skin_before_the_skin_it_came_over()
    {
        using var rig = new Rig();
        var label = rig.Scene.Runtime.CreateNode("OwnSkinLabel");
        rig.Ui.ownSkinLabel = label;
        rig.Drop(rig.Write("mine.png", TestSkins.Filled(64, 64, new Color32(200, 20, 120)).EncodeToPng()));
        var mine = rig.Ui.currentSkin;

        // Each step, then what shows: the user's skin, or a built-in one by its name.
        var steps = new (Action Step, string Shows)[]
        {
            (rig.Ui.NextSkinLoad, "2"),
            (rig.Ui.PreviousSkinLoad, "Your skin"),
            (rig.Ui.PreviousSkinLoad, "1"),
            (rig.Ui.NextSkinLoad, "2"),
            (rig.Ui.PreviousSkinLoad, "Your skin"),
            (rig.Ui.NextSkinLoad, "2"),
            (rig.Ui.NextSkinLoad, "3"),
        };
        foreach (var (step, shows) in steps)
        {
            step();
            var own = shows == "Your skin";
            // The user's skin is recognised by reference, not by name; "another skin" just makes a
            // mismatch readable in the failure message.
            Assert.Equal(shows, own ? (ReferenceEquals(rig.Ui.currentSkin, mine) ? "Your skin" : "another skin") : rig.Ui.currentSkin!.Name);
            Assert.Equal(own, label.ActiveSelf);
            // Of the built-in skins visited, 1 is free while 2 and 3 are locked; the user's own is
            // not locked.
            Assert.Equal(!own && shows != "1", rig.Ui.isSkinLocked);
        }
    }

    [Fact]
    public void A_bad_file_gives_its_toast_and_changes_nothing()
    {
        using var rig = new Rig();
        // The oversized file is all zeros and so no PNG either; getting `TooLargeMessage` shows
        // that length is judged before content. The 128x128 PNG is refused here although
        // `ExportGallery` saves that size: the rule for incoming files is the narrower one.
        var cases = new (string Name, byte[] Bytes, string Toast)[]
        {
            ("notes.png", "not an image"u8.ToArray(), SkinFile.NotPngMessage),
            ("hd.png", TestSkins.Filled(128, 128, Color32.White).EncodeToPng(), SkinFile.HdMessage),
            ("big.png", new byte[SkinFile.MaxFileBytes + 1], SkinFile.TooLargeMessage),
        };
        var before = rig.Showing();
        var files = rig.WrittenFiles();
        foreach (var (name, bytes, toast) in cases)
        {
            rig.Drop(rig.Write(name, bytes));

            // Toasts of earlier cases may still be on screen, so the newest is compared.
            Assert.Equal(toast, SkinScene.ToastTexts(rig.Toasts).Last());
            Assert.Equal(before, rig.Showing());
            Assert.True(rig.Ui.isSkinLocked);
            Assert.Equal("2", rig.Ui.currentSkin!.Name);
            Assert.Contains(rig.Scene.Log.Messages, m => m.StartsWith($"The skin file '{Path.Combine(rig.Files, name)}' was not shown: {toast}", StringComparison.Ordinal));
        }
        Assert.Equal(files, rig.WrittenFiles());
    }

    [Fact]
    public void A_drop_while_a_dialog_covers_the_viewer_is_refused_saying_why()
    {
        using var rig = new Rig();
        var dialog = rig.Scene.Runtime.CreateNode("Dialog");
        dialog.AddComponent<Mirelune.Engine.UI.UiLayer>();
        rig.Scene.Host.Step();
        var before = rig.Showing();

        rig.Drop(rig.Write("mine.png", TestSkins.Filled(64, 64, Color32.White).EncodeToPng()));

        Assert.Equal(before, rig.Showing());
        Assert.Equal([SkinFileDrop.CoveredMessage], SkinScene.ToastTexts(rig.Toasts));
        // The same picture goes through once the dialog is inactive, which shows that the dialog
        // was the reason for the refusal.
        dialog.SetActive(false);
        rig.Drop(rig.Write("mine.png", TestSkins.Filled(64, 64, Color32.White).EncodeToPng()));
        Assert.NotEqual(before, rig.Showing());
    }

    [Fact]
    public void Drops_count_only_while_the_viewer_shows_and_only_in_their_frame()
    {
        using var rig = new Rig();
        var path = rig.Write("mine.png", TestSkins.Filled(64, 32, Color32.White).EncodeToPng());
        var before = rig.Showing();

        rig.Screen.SetActive(false);
        // `Drop` steps its frame while the screen is inactive, so the paths are gone before the
        // screen comes back.
        rig.Drop(path);
        rig.Screen.SetActive(true);
        // Further frames give a late pickup the chance to show itself.
        rig.Scene.Host.Step(3);

        Assert.Equal(before, rig.Showing());
        Assert.Empty(rig.Scene.Runtime.Input.DroppedFiles);
    }
}
