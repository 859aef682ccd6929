/*
 * Builds the more-apps screen on a promotion rig, announces that data has arrived and checks the
 * tiles the collection makes. Rig prepares the document and icon files, Build creates the screens,
 * rig.Arrive sets off the rebuild and Tiles reads back the live tiles. Build has to come before
 * Arrive. Tiles exist before their icons are decoded, so tests that look at finished pictures step
 * the host until the textures have grown past the 2x2 placeholder.
 */
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Scene;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Promo;

/// <summary>The more-apps screen and its collection as the play screen has them, with real icon files.</summary>
public sealed class BannerCollectionTests
{
    /// <summary>
    /// The names must stay distinct, since tests find an entry by its name with Single. Their order
    /// matters too: Rig takes them from the front, and icon files are named after them.
    /// </summary>
    private static readonly string[] Apps = ["Pixel Pets", "Cloud Isles", "Brick Racer", "Lantern Caves", "Tiny Farm", "Castle Plans", "Reef Explorer", "Costume Studio"];

    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(8, 5, 5)]
    [InlineData(4, 0, 0)]
    public void The_rebuild_makes_a_tile_per_app_with_an_icon_up_to_the_maximum(int apps, int max, int tiles)
    {
        using var rig = Rig(apps);
        var (_, collection) = Build(rig, max);

        rig.Arrive();
        rig.Host.Step();

        var built = Tiles(collection);
        Assert.Equal(tiles, built.Count);
        // Also true for the maximum of 0, where apps were found but no tile was built.
        Assert.True(collection.isDataLaoded);
        // Icons are decoded off the frame thread; each tile shows a placeholder until then.
        rig.StepUntil(() => built.All(t => t.image!.Texture!.Width > 2), "every icon was decoded");
        var names = built.Select(t => t.gameNameText!.Content).ToArray();
        // Up to the maximum, tiles follow the document's order. Above it the choice is random, so
        // with 8 apps and a maximum of 5 the test can only ask for 5 distinct names out of those
        // 8.
        if (apps <= max)
        {
            Assert.Equal(Apps.Take(apps), names);
        }
        else
        {
            Assert.Equal(tiles, names.Distinct().Count());
            Assert.Subset(Apps.Take(apps).ToHashSet(), names.ToHashSet());
        }
        foreach (var tile in built)
        {
            var entry = rig.Entries.Single(e => e.appname == tile.gameNameText!.Content);
            Assert.Equal((entry.appdescription, entry.appdownloads), (tile.gameDescriptionText!.Content, tile.gameDownloadsText!.Content));
            // The 256x256 icon file is decoded at the size its tile draws it, never larger.
            var drawn = tile.image!.Node.GetComponent<Mirelune.Engine.UI.RectTransform>()!.WorldRect.Size;
            // The cast drops the fraction, so a tile drawn 99.6 wide expects a texture 99 wide.
            Assert.Equal(((int)drawn.X, (int)drawn.Y), (tile.image.Texture!.Width, tile.image.Texture.Height));
            // Makes sure the icon really had to shrink; at 256 or more the size check would prove
            // little.
            Assert.True(drawn.X < 256);
        }
    }

    [Fact]
    public void Eight_apps_over_many_rebuilds_give_five_different_apps_in_a_random_order()
    {
        using var rig = Rig(8);
        var (_, collection) = Build(rig, 5);
        rig.Arrive();

        var orders = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            // Calls the rebuild directly, without the broadcast, so each pass replaces the tiles
            // of the one before.
            collection.BannerColectionDataAarrived();
            rig.Host.Step();
            var names = Tiles(collection).Select(t => t.gameNameText!.Content).ToArray();
            Assert.Equal(5, names.Distinct().Count());
            orders.Add(string.Join(",", names));
        }

        // Five of eight apps can be ordered in 8*7*6*5*4 = 6720 ways, so 20 equal results by
        // chance are next to impossible if the draw is even.
        Assert.True(orders.Count > 1, "every rebuild drew the same tiles in the same order");
    }

    [Fact]
    public void Both_buttons_of_every_tile_open_that_tiles_app_after_a_random_build()
    {
        using var rig = Rig(8);
        var (_, collection) = Build(rig, 5);
        rig.Arrive();
        rig.Host.Step();
        collection.ShowMoreApps();

        foreach (var tile in Tiles(collection))
        {
            // Looked up by the tile's name because a random build gives no fixed link between tile
            // position and entry.
            var link = rig.Entries.Single(e => e.appname == tile.gameNameText!.Content).appstoreid;
            rig.Opener.Opened.Clear();

            tile.PlayButton!.Click();
            tile.BannerButton!.Click();

            // One entry per button: a dead button would leave a single link, and a wrongly bound
            // one a different link.
            Assert.Equal([link!, link!], rig.Opener.Opened);
        }
    }

    [Fact]
    public void A_second_broadcast_closes_the_open_screen_and_replaces_the_tiles_but_not_the_first_child()
    {
        using var rig = Rig(3);
        var (openedFrom, collection) = Build(rig, 5);
        // As on a screen that stays beneath the more-apps screen, the collection stays enabled while it shows.
        collection.AllGamesScreenObject!.GetComponent<SubPage>()!.ReturnTo = null;
        rig.Arrive();
        rig.Host.Step();
        // Kept from before the second broadcast, so the old tiles can be checked for destruction
        // once new ones stand in their place.
        var before = Tiles(collection);
        collection.ShowMoreApps();
        Assert.True(collection.AllGamesScreenObject.ActiveSelf);

        ZelvanSdkManager.OnDataArrive!.Invoke();
        rig.Host.Step();

        Assert.False(collection.AllGamesScreenObject.ActiveSelf);
        Assert.All(before, tile => Assert.True(tile.Node.IsDestroyed));
        Assert.Equal(3, Tiles(collection).Count);
        Assert.Equal("Intro", collection.BannerParent!.GetChild(0).Name);
        // "Intro" plus three new tiles; a replaced tile still attached to the parent would raise
        // the count.
        Assert.Equal(4, collection.BannerParent.ChildCount);
        Assert.True(openedFrom.ActiveSelf);
    }

    [Fact]
    public void The_screen_opens_only_once_an_app_was_found_and_its_back_button_returns_to_the_play_screen()
    {
        // Without icons the entries are not marked as downloaded and have no files, so no app
        // qualifies for a tile.
        using var rig = Rig(2, icons: false);
        var (openedFrom, collection) = Build(rig, 5);
        rig.Arrive();

        collection.ShowMoreApps();
        Assert.False(collection.AllGamesScreenObject!.ActiveSelf);
        Assert.False(collection.isDataLaoded);

        foreach (var entry in rig.Entries)
        {
            entry.isIconDownloaded = true;
            CachedMedia.Icon(rig, entry.appname!);
        }
        // Switching the play screen off and on re-enables the collection, which looks for apps
        // again without a new broadcast.
        openedFrom.SetActive(false);
        openedFrom.SetActive(true);
        collection.ShowMoreApps();

        Assert.True(collection.AllGamesScreenObject.ActiveSelf);
        Assert.False(openedFrom.ActiveSelf);
        collection.AllGamesScreenObject.Find("BackButton")!.GetComponent<Button>()!.Click();
        Assert.False(collection.AllGamesScreenObject.ActiveSelf);
        Assert.True(openedFrom.ActiveSelf);
    }

    [Fact]
    public void An_icon_that_cannot_be_read_ends_the_rebuild_at_its_tile_and_the_broadcast_goes_on()
    {
        using var rig = Rig(3);
        // The entry still says its icon is downloaded, so the collection tries to read a file that
        // is gone.
        File.Delete(rig.PathOf(Apps[1] + "_icon.jpg"));
        var (_, collection) = Build(rig, 5);
        var later = false;
        // A second subscriber, added once the collection is built; its flag shows that the
        // broadcast reaches it although the rebuild ends early.
        ZelvanSdkManager.OnDataArrive += () => later = true;

        rig.Arrive();
        rig.Host.Step();

        var built = Tiles(collection);
        // Shows the order of work within a tile: the name is set before the icon is read and the
        // click listeners are added after it. The second tile therefore has a name but no texture
        // or listener, and the third is not made.
        Assert.Equal([Apps[0], Apps[1]], built.Select(t => t.gameNameText!.Content));
        Assert.NotNull(built[0].image!.Texture);
        Assert.Null(built[1].image!.Texture);
        Assert.Equal(0, built[1].PlayButton!.ListenerCount);
        Assert.False(collection.isDataLaoded);
        Assert.True(later);
    }

    public static TheoryData<string, string> HostileIcons => new()
    {
        // what is in the second app's icon file, the reason it is not shown
        { "a picture that says it is 8192x8192", "the image declares 8192x8192 pixels, more than the 640x640 allowed for the place it is drawn in" },
        { "a JPEG of 499 scans", "the JPEG file has 499 scans, more than the 64 allowed" },
        { "bytes that are no picture", "the bytes are neither a PNG nor a JPEG file" },
    };

    /// <summary>
    /// An icon whose decoding would take seconds (or gigabytes) is refused from its header and
    /// markers, in the frame that builds its tile, and the tile keeps its placeholder; the others
    /// are decoded off the frame thread and shown once ready.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileIcons))]
    public void An_icon_over_its_pixel_or_scan_budget_keeps_its_placeholder_and_the_others_are_shown(string icon, string reason)
    {
        using var rig = Rig(3);
        using var capture = Mirelune.Engine.Diagnostics.Log.Capture();
        var path = rig.PathOf(Apps[1] + "_icon.jpg");
        File.WriteAllBytes(path, Hostile(File.ReadAllBytes(path), icon));
        var (_, collection) = Build(rig, 5);

        rig.Arrive();
        // Read without stepping the host, which works because the tiles are built during Arrive;
        // only the decoding comes later.
        var built = Tiles(collection);
        rig.StepUntil(() => built[0].image!.Texture!.Width > 2 && built[2].image!.Texture!.Width > 2, "the other icons were decoded");

        Assert.Equal(3, built.Count);
        // Still the 2x2 placeholder, the same size the waits above use as their threshold.
        Assert.Equal((2, 2), (built[1].image!.Texture!.Width, built[1].image!.Texture!.Height));
        Assert.True(capture.Contains($"The promotion picture '{path}' is not shown: {reason}.", Mirelune.Engine.Diagnostics.LogLevel.Warning), string.Join("\n", capture.Messages));
        // A refused picture does not end the rebuild: this tile still gets its listener, unlike
        // one whose file cannot be read.
        Assert.Equal(1, built[1].PlayButton!.ListenerCount);
    }

    /// <summary>
    /// Returns the bytes for the named case. The oversized case edits the given array in place, so
    /// the caller must not need the original afterwards.
    /// </summary>
    private static byte[] Hostile(byte[] jpeg, string what)
    {
        switch (what)
        {
            case "a picture that says it is 8192x8192":
                // Starts after the two-byte start-of-image marker and stops while i + 8 is still
                // inside the array, since the width written below ends there.
                for (var i = 2; i + 8 < jpeg.Length; i++)
                {
                    if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
                    {
                        // In a JPEG frame header the marker and length take two bytes each and the
                        // precision one, which puts the height at offset 5 and the width at 7,
                        // both big-endian.
                        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), 8192);
                        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), 8192);
                        return jpeg;
                    }
                }
                throw new ArgumentException("no frame header", nameof(jpeg));
            case "a JPEG of 499 scans":
                // 498 more start-of-scan markers after the picture's own one, as a many-scan progressive file has.
                var scans = Enumerable.Range(0, 498).SelectMany(_ => new byte[] { 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00 });
                // Cuts off the two-byte end-of-image marker, adds the scans and puts the marker
                // back, so the extra scans lie inside the picture: 1 + 498 = 499.
                return [.. jpeg[..^2], .. scans, 0xFF, 0xD9];
            default:
                return "<html>not found</html>"u8.ToArray();
        }
    }

    /// <summary>
    /// Keeps the entries' icon flag and the files on disk in step: both are present or both are
    /// missing.
    /// </summary>
    private static PromoRig Rig(int apps, bool icons = true)
    {
        var rig = new PromoRig(PromoDocument.With(Apps.Take(apps).Select(name => PromoDocument.Cached(name, icon: icons)), 0, 0, 0));
        if (icons)
        {
            foreach (var name in Apps.Take(apps))
            {
                CachedMedia.Icon(rig, name);
            }
        }
        return rig;
    }

    private static (SceneNode OpenedFrom, ZvBannerCollection Collection) Build(PromoRig rig, int max)
    {
        var canvas = UiKit.Group(rig.Host.Runtime.Root, "Canvas");
        var play = UiKit.Group(canvas, "playScreen");
        var collection = MoreAppsScreenBuilder.Build(canvas, play);
        // Set before the data arrives, because the rebuild uses it to limit the tiles.
        collection.MaxBannerLoad = max;
        return (play, collection);
    }

    /// <summary>
    /// Skips the first child, "Intro", which is not a tile, and leaves out destroyed nodes so that
    /// replaced tiles do not count.
    /// </summary>
    private static List<ZvBannerDetails> Tiles(ZvBannerCollection collection) =>
        collection.BannerParent!.Children.Skip(1).Where(n => !n.IsDestroyed).Select(n => n.GetComponent<ZvBannerDetails>()!).ToList();
}
