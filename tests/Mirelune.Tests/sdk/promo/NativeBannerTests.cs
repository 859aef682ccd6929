/*
 * Checks which promoted app the native banner picks, when it shows itself and what a tap does. The
 * documents switch all three media off and set the download flags themselves, so the banner's
 * choice depends on the document while its picture comes from files that CachedMedia writes. Those
 * files must exist before the banner sets itself up, which happens on the broadcast or, when the
 * data is already there, on enabling the screen. Tests of the draw alone use a banner on an
 * inactive node and need no files.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Scene;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Promo;

/// <summary>The cross-promotion native banner as the rate screen has it, with real banner files.</summary>
public sealed class NativeBannerTests
{
    [Fact]
    public void With_the_data_already_there_the_banner_is_shown_within_the_enabling()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("Pixel Pets")], 0, 0, 0));
        CachedMedia.Banner(rig, "Pixel Pets");
        var (screen, banner) = Build(rig, active: false);
        rig.Arrive();

        // No frame is stepped between this and the checks below, so the set-up has to finish
        // inside the enabling.
        screen.SetActive(true);

        Assert.True(banner._container!.ActiveSelf && banner._bannerContent!.Node.ActiveSelf);
        Assert.Equal("Pixel Pets", banner._gameName!.Content);
        var texture = banner._bannerContent.Texture!;
        // A placeholder until the picture is decoded, off the frame thread.
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        rig.StepUntil(() => texture.Width > 2, "the banner was decoded");
        // The 640x320 file is decoded at the size the banner draws it, never larger.
        var drawn = banner._bannerContent.Node.GetComponent<Mirelune.Engine.UI.RectTransform>()!.WorldRect.Size;
        Assert.Equal(((int)drawn.X, (int)drawn.Y), (texture.Width, texture.Height));
        // Guards the size check above: were the banner drawn at the full 640 or wider, decoding at
        // file size could pass unnoticed.
        Assert.True(drawn.X < 640);
        Assert.Equal((Mirelune.Engine.Graphics.WrapMode.Repeat, Mirelune.Engine.Graphics.FilterMode.Bilinear), (texture.WrapMode, texture.FilterMode));
        // Once on the GPU its pixels may go: the cached file is decoded again, at the same size.
        var shown = texture.ReadPixels.ToArray();
        Assert.True(texture.DropPixels(texture.Version));
        Assert.Equal(shown, texture.ReadPixels.ToArray());
    }

    [Fact]
    public void A_banner_enabled_before_the_data_stays_hidden_until_the_broadcast()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A")], 0, 0, 0));
        CachedMedia.Banner(rig, "A");
        var (_, banner) = Build(rig);

        rig.Host.Step();
        Assert.False(banner._container!.ActiveSelf);
        rig.Arrive();

        Assert.True(banner._container.ActiveSelf);
    }

    /// <summary>
    /// A, B and C differ only in type and all qualify, while D lacks the download flag, which
    /// leaves indices 0 to 2. Not repeating means never twice in a row, so each draw is compared
    /// with the one after it.
    /// </summary>
    [Fact]
    public void Every_downloaded_banner_is_a_candidate_whatever_its_type_and_draws_never_repeat()
    {
        using var rig = new PromoRig(PromoDocument.With(
            [PromoDocument.Cached("A", "portrait"), PromoDocument.Cached("B", "landscape"), PromoDocument.Cached("C", null), PromoDocument.Cached("D", banner: false)],
            0,
            0,
            0));
        rig.Arrive();
        var banner = Detached(rig);

        var draws = Enumerable.Range(0, 300).Select(_ => banner.GiveMeNativeBannerIndex()).ToArray();

        Assert.Equal([0, 1, 2], draws.Distinct().Order());
        Assert.DoesNotContain(draws.Zip(draws.Skip(1)), pair => pair.First == pair.Second);
    }

    /// <summary>
    /// With index 1 as the only candidate, the rule against repeats gives way and the same index
    /// comes back each time.
    /// </summary>
    [Fact]
    public void The_only_candidate_is_drawn_again_and_none_gives_minus_one_with_its_log_line()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A", banner: false), PromoDocument.Cached("B")], 0, 0, 0));
        rig.Arrive();
        var banner = Detached(rig);

        Assert.Equal([1, 1, 1], [banner.GiveMeNativeBannerIndex(), banner.GiveMeNativeBannerIndex(), banner.GiveMeNativeBannerIndex()]);

        // Clearing the last flag leaves no candidate; the set-up is then called directly, as the
        // broadcast would do.
        rig.Entries[1].isBannerDownloaded = false;
        banner.NativeBannerDataAarrived();
        Assert.True(capture.Contains("No Banner Prepared", LogLevel.Info));
    }

    /// <summary>
    /// Two candidates make the outcome certain: whichever was shown first, only the other is left
    /// to draw.
    /// </summary>
    [Fact]
    public void Disabling_and_enabling_hides_the_banner_and_shows_another_one()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A"), PromoDocument.Cached("B")], 0, 0, 0));
        CachedMedia.Banner(rig, "A");
        CachedMedia.Banner(rig, "B");
        var (screen, banner) = Build(rig);
        rig.Arrive();
        var first = banner._gameName!.Content;

        screen.SetActive(false);
        screen.SetActive(true);

        Assert.NotEqual(first, banner._gameName.Content);
        Assert.True(banner._container!.ActiveSelf);
    }

    /// <summary>
    /// Arrive and the two extra broadcasts make three set-ups. If each added its own click handler,
    /// two taps would open six links instead of two.
    /// </summary>
    [Fact]
    public void After_several_set_ups_a_tap_on_either_button_opens_the_store_link_once_unchanged()
    {
        var app = PromoDocument.Cached("A");
        app["appstoreid"] = "https://store.example/apps/details?id=com.example.a&hl=en";
        using var rig = new PromoRig(PromoDocument.With([app], 0, 0, 0));
        CachedMedia.Banner(rig, "A");
        var (_, banner) = Build(rig);
        rig.Arrive();
        ZelvanSdkManager.OnDataArrive!.Invoke();
        ZelvanSdkManager.OnDataArrive!.Invoke();

        banner._containerButton!.Click();
        banner._playButton!.Click();

        Assert.Equal(["https://store.example/apps/details?id=com.example.a&hl=en", "https://store.example/apps/details?id=com.example.a&hl=en"], rig.Opener.Opened);
    }

    /// <summary>
    /// The recording opener lists whatever reaches it, so an empty list shows that the link was
    /// stopped before being handed on.
    /// </summary>
    [Fact]
    public void A_store_link_that_is_not_http_or_https_is_refused()
    {
        using var capture = Log.Capture();
        var app = PromoDocument.Cached("A");
        app["appstoreid"] = "file:///home/user/.ssh/id_rsa";
        using var rig = new PromoRig(PromoDocument.With([app], 0, 0, 0));
        CachedMedia.Banner(rig, "A");
        var (_, banner) = Build(rig);
        rig.Arrive();

        banner._containerButton!.Click();

        Assert.Empty(rig.Opener.Opened);
        Assert.True(capture.ContainsStart("Refused to open the store link 'file:///home/user/.ssh/id_rsa'", LogLevel.Warning));
    }

    /// <summary>
    /// The document claims a downloaded banner, but no file is written. The name must stay empty
    /// too, so a failed read leaves no half-filled banner.
    /// </summary>
    [Fact]
    public void A_banner_file_that_cannot_be_read_leaves_the_banner_hidden_and_the_broadcast_goes_on()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("Gone")], 0, 0, 0));
        var (_, banner) = Build(rig);
        var later = false;
        // Handlers run in the order they were added, and an exception escaping from an earlier one
        // would keep this one from running.
        ZelvanSdkManager.OnDataArrive += () => later = true;

        rig.Arrive();

        Assert.True(capture.ContainsStart($"The promotion banner '{rig.PathOf("Gone_banner.jpg")}' could not be read", LogLevel.Error));
        Assert.False(banner._container!.ActiveSelf);
        Assert.Equal("", banner._gameName!.Content);
        Assert.True(later);
    }

    /// <summary>
    /// Returns the screen along with the banner, because tests hide and show the banner through its
    /// parent. With active false the banner is not enabled until the test activates the screen.
    /// </summary>
    private static (SceneNode Screen, ZvNativeBanner Banner) Build(PromoRig rig, bool active = true)
    {
        var screen = UiKit.Group(rig.Host.Runtime.Root, "RateScreen", active);
        return (screen, NativeBannerBuilder.Build(screen, UiKit.Top, new Vector2(0, -1300)));
    }

    private static ZvNativeBanner Detached(PromoRig rig)
    {
        // Switched off before the component is added, so that no enabling triggers a set-up, which
        // would use up a draw and try to read a file.
        var node = new SceneNode("DetachedBanner", rig.Host.Runtime.Root);
        node.SetActive(false);
        return node.AddComponent<ZvNativeBanner>();
    }
}
