using System.Buffers.Binary;
using Mirelune.Engine.Diagnostics;
using Mirelune.Scene;
using Mirelune.Tests.Sdk.Promo;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// A cached more-apps icon whose first JPEG segment claims more bytes than the file holds, as the
/// bad-input runs made it: the decoder looped for ever inside the tile rebuild, and with it the
/// frame loop. The tile is now built with the blank texture any unreadable icon gets.
/// </summary>
public sealed class PromoFileFaultTests
{
    [Fact]
    public async Task An_icon_whose_segment_runs_past_its_end_leaves_a_blank_tile_and_the_frame_loop_running()
    {
        var rebuild = Task.Run(() =>
        {
            using var capture = Log.Capture();
            using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("Pixel Pets")], 0, 0, 0));
            var icon = File.ReadAllBytes(CachedMedia.Icon(rig, "Pixel Pets"));
            BinaryPrimitives.WriteUInt16BigEndian(icon.AsSpan(4), 0x7FFF);
            File.WriteAllBytes(rig.PathOf("Pixel Pets_icon.jpg"), icon);
            var canvas = UiKit.Group(rig.Host.Runtime.Root, "Canvas");
            var collection = MoreAppsScreenBuilder.Build(canvas, UiKit.Group(canvas, "playScreen"));

            rig.Arrive();
            rig.Host.Step();

            var tile = collection.BannerParent!.Children.Skip(1).Single(n => !n.IsDestroyed).GetComponent<ZvBannerDetails>()!;
            return (tile.gameNameText!.Content, tile.image!.Texture!.Width, tile.image.Texture.Height);
        });

        Assert.True(await Task.WhenAny(rebuild, Task.Delay(TimeSpan.FromSeconds(20))) == rebuild, "the tile rebuild never ended");
        Assert.Equal(("Pixel Pets", 2, 2), await rebuild);
    }
}
