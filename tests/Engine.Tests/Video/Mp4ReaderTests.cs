/*
 * Checks that Mp4Reader finds the video track of a sound file and refuses a damaged one with a
 * reason. Sound files come from the demo server's writer and from ffmpeg, and the offsets and
 * sizes read from them are checked against the bytes in the file. Damaged ones come from Damage,
 * which changes or cuts a file by the name of the damage; the video player's tests use it too, so
 * its names are shared between both.
 */
using System.Buffers.Binary;
using System.Text;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Tests.Video;

public sealed class Mp4ReaderTests
{
    [Fact]
    public void Our_writers_file_reads_back_with_its_size_rate_and_every_picture_in_place()
    {
        // 25 frames make chunks of 10, 10 and 5: two runs in stsc, three offsets in stco.
        var file = TestVideos.Mp4(25, 12);

        var track = Mp4Reader.ReadVideoTrack(new MemoryStream(file));

        Assert.Equal(("mp4v", Mp4VideoTrack.JpegObjectType, true), (track.SampleEntry, track.ObjectType, track.IsMotionJpeg));
        Assert.Equal((TestVideos.Width, TestVideos.Height, 25), (track.Width, track.Height, track.FrameCount));
        Assert.Equal(12.0, track.FrameRate, 9);
        Assert.Equal(25 / 12.0, track.Duration, 9);
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(i / 12.0, track.FrameTime(i), 9);
            var sample = file.AsSpan((int)track.SampleOffset(i), track.SampleSize(i));
            // Comparing the bytes themselves proves offset and size together; a wrong chunk run
            // would shift the later pictures.
            Assert.True(sample.SequenceEqual(TestVideos.Pictures(i)), $"frame {i} does not lie where the tables say");
        }
    }

    [FfmpegFact]
    public void A_Motion_JPEG_file_that_ffmpeg_wrote_is_read_as_Motion_JPEG()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mirelune-mp4-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = FfmpegRun.Make(folder, "testsrc.mp4", "-f", "lavfi", "-i", "testsrc=size=64x96:rate=30", "-t", "2", "-c:v", "mjpeg");

            var track = Mp4Reader.ReadVideoTrack(path);

            Assert.True(track.IsMotionJpeg, track.CodecName);
            // Two seconds at 30 pictures a second make 60 frames.
            Assert.Equal((64, 96, 60), (track.Width, track.Height, track.FrameCount));
            Assert.Equal(30.0, track.FrameRate, 6);
            var bytes = File.ReadAllBytes(path);
            for (var i = 0; i < track.FrameCount; i++)
            {
                // Every sample starts with a JPEG start-of-image marker.
                Assert.Equal(0xFFD8, BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan((int)track.SampleOffset(i))));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("empty", "no moov box")]
    [InlineData("not an mp4", "no moov box")]
    [InlineData("cut in the pictures", "beyond the end of the file")]
    [InlineData("cut in the index", "cut off inside its moov")]
    [InlineData("stsz count too large", "stsz table claims")]
    [InlineData("stsz states 10,000,000 frames of one size", "the stsz box states 10,000,000 frames of 1 bytes, more than the file's")]
    [InlineData("stsz sizes past the file", "bytes, more than the file's")]
    [InlineData("zero time scale", "time scale of zero")]
    [InlineData("trak box too large", "does not fit its place")]
    [InlineData("no stco", "neither an stco nor a co64")]
    public void A_damaged_file_is_refused_with_the_reason(string damage, string reason)
    {
        var file = Damage(TestVideos.Mp4(12, 12), damage);

        // The counter covers the current thread alone, which keeps tests running in parallel out
        // of it. The damaged file is built beforehand so that it does not count either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => Mp4Reader.ReadVideoTrack(new MemoryStream(file)));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(reason, error.Message);
        // Refused from what the file can hold, before a table is made for what it states.
        Assert.InRange(allocated, 0, 8 * 1024 * 1024);
    }

    internal static byte[] Damage(byte[] file, string damage)
    {
        // The changes go into a copy, so the caller's array stays as it was.
        var copy = file.ToArray();
        switch (damage)
        {
            case "empty":
                return [];
            case "not an mp4":
                return Encoding.ASCII.GetBytes("<html><body>Not found</body></html>");
            case "cut in the pictures":
                // The pictures lie at the end of the file, so the index stays whole and points
                // past the new end.
                return copy[..(copy.Length - 100)];
            case "cut in the index":
                // Keeps the moov type and the start of its contents, while its size field still
                // states the full length.
                return copy[..(At(copy, "moov") + 200)];
            case "stsz count too large":
                // Counted from the type letters, stsz holds version and flags at 4, the common
                // sample size at 8, the sample count at 12 and the first entry of the size table
                // at 16.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(At(copy, "stsz") + 12), 0x7FFFFFFF);
                return copy;
            case "stsz states 10,000,000 frames of one size":
                // A common size other than zero means that no size table follows, so the count
                // cannot be checked against the box's length, only against the file's.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(At(copy, "stsz") + 8), 1);
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(At(copy, "stsz") + 12), 10_000_000);
                return copy;
            case "stsz sizes past the file":
                // Changes the size of the first picture and leaves the count right.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(At(copy, "stsz") + 16), 0x7FFFFFFF);
                return copy;
            case "zero time scale":
                // In a version 0 mdhd the time scale follows version and flags (4) and two
                // four-byte times (8 and 12).
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(At(copy, "mdhd") + 16), 0);
                return copy;
            case "trak box too large":
                // A box's size stands in the four bytes before its type; this one states about 16
                // MB, far more than its parent holds.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(At(copy, "trak") - 4), 0x00FFFFFF);
                return copy;
            case "no stco":
                // A free box is one that readers skip. The new name has the same length, so
                // nothing else moves and the chunk offsets are simply missing.
                Encoding.ASCII.GetBytes("free").CopyTo(copy, At(copy, "stco"));
                return copy;
            default:
                // A misspelt name in a test row fails here instead of testing an undamaged file.
                throw new ArgumentException(damage);
        }
    }

    /// <summary>Where the four-letter type of the first box of that type lies.</summary>
    private static int At(byte[] file, string type) => file.AsSpan().IndexOf(Encoding.ASCII.GetBytes(type));
}
