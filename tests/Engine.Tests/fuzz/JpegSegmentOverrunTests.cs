using System.Buffers.Binary;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Tests.Video;

namespace Mirelune.Engine.Tests.Fuzz;

/// <summary>
/// A JPEG whose segment claims more bytes than the file holds (here the APP0 segment right after
/// the start marker) once sent the decoder into an endless loop: a more-apps icon froze the frame
/// loop, and a video frame kept its player preparing for ever. Decoding must end on it, and a
/// segment that runs past the end is no image.
/// </summary>
public sealed class JpegSegmentOverrunTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(0x7FFF, false)]
    [InlineData(0xFFFF, false)]
    // Too short to hold its own length: libjpeg-turbo skips the stray bytes to the next marker.
    [InlineData(0x0001, true)]
    public async Task Decoding_ends_on_a_jpeg_whose_segment_runs_past_its_end(int app0Length, bool decodes)
    {
        var bytes = WithApp0Length(PromoMedia.Icon("pixel-pets"), app0Length);

        var decoding = Task.Run(() => (Texture: Texture.TryDecode(bytes, out var error), Error: error));

        Assert.True(await Task.WhenAny(decoding, Task.Delay(Patience)) == decoding, "decoding never ended");
        var (texture, error) = await decoding;
        Assert.Equal(decodes, texture is not null);
        Assert.Equal(decodes, error is null);
    }

    [Fact]
    public void A_jpeg_cut_inside_its_picture_data_still_reaches_the_decoder()
    {
        var icon = PromoMedia.Icon("pixel-pets");

        Assert.NotNull(Texture.TryDecode(icon, out _));
        Assert.NotNull(Texture.TryDecode(icon.AsSpan(0, icon.Length - 200), out _));
    }

    [Fact]
    public void A_video_frame_whose_segment_runs_past_its_end_fails_the_preparing()
    {
        var pictures = Enumerable.Range(0, 4).Select(TestVideos.Pictures).ToArray();
        pictures[0] = WithApp0Length(pictures[0], 0x7FFF);
        using var rig = new PlayerRig();
        var path = TestVideos.Write(rig.Folder, "clip.mp4", DemoServer.Media.MotionJpegMp4Writer.Write(TestVideos.Width, TestVideos.Height, 12, pictures));

        rig.PrepareAndWait(path);

        Assert.Equal(0, rig.Prepared);
        Assert.Contains(rig.Errors, e => e.StartsWith("frame 0 is not a readable JPEG picture: ", StringComparison.Ordinal));
    }

    /// <summary>The picture with its first segment (APP0, right after the start marker) claiming this length.</summary>
    private static byte[] WithApp0Length(byte[] jpeg, int length)
    {
        Assert.Equal([0xFF, 0xD8, 0xFF, 0xE0], jpeg[..4]);
        var damaged = (byte[])jpeg.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(damaged.AsSpan(4), (ushort)length);
        return damaged;
    }
}
