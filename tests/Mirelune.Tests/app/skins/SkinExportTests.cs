/*
 * Checks how a skin gets from the screen into the pictures folder. The scene tests build a
 * `SkinScene`, whose `AddViewer` also registers a `DesktopGallerySaver` on `PicturesFolder`, then
 * start a save through `ExportGallery` or a queued tap. They judge it by what it leaves behind:
 * files, toast texts, log lines and the interstitial count. A skin has to be loaded or assigned
 * before the save, or there is nothing to write. The last three tests call `DesktopGallerySaver`
 * directly on a temporary folder, which they delete themselves.
 */
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Platform;

namespace Mirelune.Tests.App.Skins;

/// <summary>Saving skins to the gallery: from the viewer, from a tapped preview, and the desktop saver itself.</summary>
public sealed class SkinExportTests
{
    /// <summary>
    /// Compared as a whole string, so a change to the app's wording or punctuation, even the "!."
    /// ending, fails these tests.
    /// </summary>
    private const string Saved = "Skin Saved Successfully!.";
    private const string NotSaved = "The skin could not be saved.";

    [Fact]
    public void Viewer_save_writes_a_png_says_so_and_asks_for_an_interstitial()
    {
        using var scene = new SkinScene();
        var ui = scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        scene.Host.Step();
        ui.LoadSkinWithIndex();
        // Reading `Interstitials` runs the host for 1.1 seconds, so asks already pending go into
        // this baseline and are not blamed on the saves.
        var asked = scene.Interstitials;

        // Two saves of the same skin in a row: the second must take a new name, `Skin (2).png`,
        // and each must give its own pair of toasts and its own interstitial ask.
        ui.ExportGallery();
        ui.ExportGallery();

        var first = Path.Combine(scene.PicturesFolder, "3DSkins", "Skin.png");
        var second = Path.Combine(scene.PicturesFolder, "3DSkins", "Skin (2).png");
        var saved = Texture.TryDecode(File.ReadAllBytes(first), out _)!;
        // Pixels are compared after decoding, so the check does not depend on how the PNG was
        // compressed.
        Assert.Equal(ui.currentSkin!.ToTopDownRgba(), saved.ToTopDownRgba());
        Assert.True(File.Exists(second));
        // The short saved toast, then the notice that says where the file went.
        Assert.Equal([Saved, $"Saved as {first}", Saved, $"Saved as {second}"], SkinScene.ToastTexts(layer));
        Assert.Equal(asked + 2, scene.Interstitials);
    }

    [Fact]
    public void A_failed_save_says_the_skin_was_not_saved()
    {
        using var scene = new SkinScene();
        var ui = scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        scene.Host.Step();
        ui.LoadSkinWithIndex();
        // A file where the pictures folder should be: no album can be made in it.
        File.WriteAllText(scene.PicturesFolder, "not a folder");

        ui.ExportGallery();

        // The exact list also proves that no "Saved as" notice follows a failure.
        Assert.Equal([NotSaved], SkinScene.ToastTexts(layer));
        Assert.Contains(scene.Log.Messages, m => m.StartsWith("The skin was not saved to '3DSkins'", StringComparison.Ordinal));
    }

    /// <summary>
    /// 64x48 has a skin's width but is neither square nor twice as wide as high, and 4096x3300
    /// shows that being large does not help.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4096, 3300)]
    [InlineData(64, 48)]
    public void An_image_without_a_skin_size_is_not_saved_and_says_so(int width, int height)
    {
        using var scene = new SkinScene();
        var ui = scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        scene.Host.Step();
        // Assigned directly, past `LoadSkinWithIndex`, so the refusal has to come from the save
        // path.
        ui.currentSkin = new Texture(width, height);

        ui.ExportGallery();

        Assert.Equal([NotSaved], SkinScene.ToastTexts(layer));
        Assert.Contains($"The skin was not saved to '3DSkins': a {width}x{height} image is not a skin", scene.Log.Messages);
        // A refused image must not leave even an empty album folder.
        Assert.False(Directory.Exists(Path.Combine(scene.PicturesFolder, "3DSkins")));
    }

    [Theory]
    [InlineData(128, 128)]
    [InlineData(256, 256)]
    [InlineData(128, 64)]
    [InlineData(64, 32)]
    public void An_hd_or_legacy_skin_is_saved_like_any_other(int width, int height)
    {
        using var scene = new SkinScene();
        var ui = scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        scene.Host.Step();
        ui.currentSkin = TestSkins.Filled(width, height, Color32.White);

        ui.ExportGallery();

        var saved = Texture.TryDecode(File.ReadAllBytes(Path.Combine(scene.PicturesFolder, "3DSkins", "Skin.png")), out _)!;
        // The size is kept: a 256x256 skin must not come out scaled to 64x64.
        Assert.Equal((width, height), (saved.Width, saved.Height));
        Assert.Equal([Saved, $"Saved as {Path.Combine(scene.PicturesFolder, "3DSkins", "Skin.png")}"], SkinScene.ToastTexts(layer));
    }

    [Fact]
    public void A_server_skin_that_did_not_load_is_never_saved_and_the_tap_says_why()
    {
        using var scene = new SkinScene();
        // The viewer goes unused here, but `AddViewer` is also what registers the gallery saver
        // for this scene.
        scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        // Nothing listens at the skin server's address: every load fails and the placeholder stays.
        var pager = scene.AddPager($"http://127.0.0.1:{Sdk.Config.SdkTestScene.ClosedPort()}/skins/", previews: 1);
        var character = pager.characters[0];
        var card = scene.Runtime.CreateNode("Card");
        // The tap queued at (540, 960) has to land on this 400x400 card, or no save would be
        // attempted at all.
        card.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(400, 400));
        card.AddComponent<DownloadScript2D>().mycharacter = character;
        // The host runs until the failure is logged; a tap before that would test a load still in
        // progress.
        Assert.True(scene.Host.RunUntil(() => scene.Log.Contains("Username invalid or not found!")), "the skin load did not fail");
        // The placeholder makes `skin` non-null, so a null check alone could not tell this
        // character from one that loaded.
        Assert.NotNull(character.skin);

        scene.Runtime.Input.QueueTap(new(540, 960));
        scene.Host.Step();

        Assert.False(Directory.Exists(Path.Combine(scene.PicturesFolder, "Tarnwick")));
        Assert.Equal(["This skin did not load, so there is nothing to save."], SkinScene.ToastTexts(layer));
        Assert.Contains("The skin was not saved to 'Tarnwick': the skin has not loaded", scene.Log.Messages);
    }

    [Fact]
    public void Saving_before_any_skin_was_shown_is_refused_without_a_toast_or_an_interstitial()
    {
        using var scene = new SkinScene();
        var ui = scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        scene.Host.Step();
        var asked = scene.Interstitials;

        // `LoadSkinWithIndex` was not called, so the viewer has no skin to hand to the saver.
        ui.ExportGallery();

        Assert.Empty(SkinScene.ToastTexts(layer));
        Assert.Equal(asked, scene.Interstitials);
        // Neither registering the saver nor the refused save may create the pictures folder.
        Assert.False(Directory.Exists(scene.PicturesFolder));
    }

    [Fact]
    public void Tapping_a_preview_saves_its_skin_to_its_own_album()
    {
        using var scene = new SkinScene();
        scene.AddViewer(scene.BuiltInSkins(3));
        var (_, layer) = scene.AddToasts();
        var character = scene.AddCharacter();
        var card = scene.Runtime.CreateNode("Card");
        card.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(400, 400));
        var tap = card.AddComponent<DownloadScript2D>();
        scene.Host.Step();

        tap.mycharacter = character;
        // Without a skin the tap still arrives, which the log line proves, but it saves nothing
        // and shows no toast.
        character.skin = null;
        scene.Runtime.Input.QueueTap(new(540, 960));
        scene.Host.Step();
        Assert.Equal([" Download Call"], scene.Log.Messages.Where(m => m.Contains("Download", StringComparison.Ordinal)));
        Assert.Empty(SkinScene.ToastTexts(layer));

        // Gives the character a skin, so the same tap now saves; the album is `Tarnwick`, not the
        // viewer's `3DSkins`.
        character.SetSkinOnclick(4);
        scene.Runtime.Input.QueueTap(new(540, 960));
        scene.Host.Step();

        Assert.Contains("Skin is ready for download", scene.Log.Messages);
        Assert.True(File.Exists(Path.Combine(scene.PicturesFolder, "Tarnwick", "Skin.png")));
        Assert.Equal([Saved, $"Saved as {Path.Combine(scene.PicturesFolder, "Tarnwick", "Skin.png")}"], SkinScene.ToastTexts(layer));
    }

    [Fact]
    public void An_album_that_is_a_link_out_of_the_pictures_folder_is_refused()
    {
        var root = Directory.CreateTempSubdirectory("mirelune-gallery-").FullName;
        try
        {
            var pictures = Directory.CreateDirectory(Path.Combine(root, "Pictures")).FullName;
            var elsewhere = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
            // The album name is harmless in itself, so a check on names lets it through; the saver
            // has to notice that the folder is a link.
            Directory.CreateSymbolicLink(Path.Combine(pictures, "3DSkins"), elsewhere);

            var result = new DesktopGallerySaver(pictures).SaveImageToGallery(TestSkins.Filled(64, 64, Color32.White), "3DSkins", "Skin");

            Assert.Equal(GallerySaveStatus.Failed, result.Status);
            // The status is not enough, since a file could have gone through the link before the
            // failure was reported.
            Assert.Empty(Directory.GetFiles(elsewhere));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Both kinds of slash are refused whatever system the test runs on, although a backslash is an
    /// ordinary character in a Unix file name.
    /// </summary>
    [Theory]
    [InlineData("..", "Skin")]
    [InlineData("3DSkins", "../Skin")]
    [InlineData("a/b", "Skin")]
    [InlineData("a\\b", "Skin")]
    [InlineData("3DSkins", "..")]
    [InlineData("", "Skin")]
    [InlineData("3DSkins", " ")]
    public void Names_that_would_leave_the_pictures_folder_are_refused(string album, string fileName)
    {
        // `Pictures` sits one level below `root`, so a picture that escapes through the album `..`
        // would land at `root/Skin.png`, where the search below finds it and the cleanup removes
        // it.
        var root = Path.Combine(Path.GetTempPath(), "mirelune-gallery-" + Guid.NewGuid().ToString("N"));
        var pictures = Path.Combine(root, "Pictures");
        try
        {
            var result = new DesktopGallerySaver(pictures).SaveImageToGallery(TestSkins.Filled(4, 4, Color32.White), album, fileName);

            Assert.Equal(GallerySaveStatus.Failed, result.Status);
            // `GetFiles` throws on a missing folder, and a refusal may leave `root` uncreated, so
            // absence counts as no files.
            Assert.Empty(Directory.Exists(root) ? Directory.GetFiles(root, "*", SearchOption.AllDirectories) : []);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void The_desktop_saver_keeps_every_picture_under_its_own_name()
    {
        var pictures = Path.Combine(Path.GetTempPath(), "mirelune-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            var saver = new DesktopGallerySaver(pictures);
            // `ToArray` forces the three saves to run here, in order. The 4x4 picture is accepted,
            // so the skin size rule is not the saver's but belongs to the code that calls it.
            var paths = Enumerable.Range(0, 3).Select(_ => saver.SaveImageToGallery(TestSkins.Filled(4, 4, Color32.White), "Album", "Skin").FilePath).ToArray();

            Assert.Equal(
                ["Skin.png", "Skin (2).png", "Skin (3).png"],
                paths.Select(p => Path.GetRelativePath(Path.Combine(pictures, "Album"), p!)));
            // Having no picture to save, whether null or released, is `Refused`; the bad names and
            // the link in the tests above are `Failed`.
            Assert.Equal(GallerySaveStatus.Refused, saver.SaveImageToGallery(null, "Album", "Skin").Status);
            var released = TestSkins.Filled(4, 4, Color32.White);
            released.Release();
            Assert.Equal(GallerySaveStatus.Refused, saver.SaveImageToGallery(released, "Album", "Skin").Status);
            Assert.Equal(3, Directory.GetFiles(Path.Combine(pictures, "Album")).Length);
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }
    }
}
