/*
 * Turns an MP4 file's index into an Mp4VideoTrack that gives each frame's offset, size and start
 * time. The top-level boxes are walked in the stream until moov is found and copied into one
 * array; from then on Mp4Box values mark ranges of that array and Mp4Bytes does the bounds-checked
 * reads. Tracks are tried in file order: one that is not video is passed over, while a malformed
 * video track throws instead of giving way to the next. Sample sizes are read before offsets and
 * times, because their count decides how far both of those are filled.
 */
using System.Buffers.Binary;
using System.Text;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Video.Mp4;

/// <summary>
/// Reads the sample table of an MP4 file's first video track from the boxes
/// moov/trak/mdia/minf/stbl: the sample entry in stsd, frame durations in stts, sample sizes in
/// stsz, chunk layout in stsc and chunk offsets in stco or co64. Only moov is loaded into memory;
/// the pictures stay in the file. Anything malformed or cut short is an <see cref="InvalidDataException"/>.
/// </summary>
public static class Mp4Reader
{
    /// <summary>A moov box is a few kilobytes per minute of video; anything near this is not one.</summary>
    private const long MaxMoovBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The file is open only during this call. The track keeps offsets and no handle, so whoever
    /// decodes the pictures opens the path again.
    /// </summary>
    public static Mp4VideoTrack ReadVideoTrack(string path)
    {
        // Never a FIFO or a link at the name: opening one would wait for ever, or read elsewhere.
        using var file = RegularFile.OpenRead(path);
        return ReadVideoTrack(file);
    }

    /// <summary>
    /// The stream must be seekable, as Length and Position are used, and it stays open for the
    /// caller. Offsets in the result count from the stream's start.
    /// </summary>
    public static Mp4VideoTrack ReadVideoTrack(Stream file)
    {
        var moov = LoadMoov(file);
        var root = new Mp4Bytes(moov, 0, moov.Length);
        foreach (var trak in root.Children().Where(b => b.Type == "trak"))
        {
            // Null means only that this track is not video, so the search goes on; an exception
            // from here ends it.
            if (TryReadTrack(moov, trak, file.Length) is { } track)
            {
                return track;
            }
        }
        throw new InvalidDataException("the file has no video track");
    }

    /// <summary>
    /// Returns the payload of moov without its header, so index 0 of the array is the header of its
    /// first child box.
    /// </summary>
    private static byte[] LoadMoov(Stream file)
    {
        var length = file.Length;
        var header = new byte[16];
        long at = 0;
        // Fewer than 8 bytes cannot hold a box header, so a short tail ends the walk and leads to
        // the error below the loop.
        while (length - at >= 8)
        {
            file.Position = at;
            file.ReadExactly(header, 0, 8);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Encoding.Latin1.GetString(header, 4, 4);
            var headerSize = 8;
            // A 32-bit size of 1 means that the real size follows as 64 bits, making the header 16
            // bytes; 0 means that the box runs to the end of the file.
            if (size == 1)
            {
                if (length - at < 16)
                {
                    break;
                }
                file.ReadExactly(header, 8, 8);
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
                headerSize = 16;
            }
            else if (size == 0)
            {
                size = length - at;
            }
            // The size includes the header, so a smaller one would stall the walk or repeat bytes.
            // A 64-bit size above long.MaxValue turns negative in the cast and is caught here too.
            if (size < headerSize)
            {
                throw new InvalidDataException($"the top-level '{type}' box has an impossible size of {size} bytes");
            }
            if (type == "moov")
            {
                if (size > length - at)
                {
                    throw new InvalidDataException("the file is cut off inside its moov box");
                }
                // Checked before the array is made, so the stated size cannot ask for more memory
                // than the limit.
                if (size > MaxMoovBytes)
                {
                    throw new InvalidDataException($"the moov box is {size} bytes, too large for a video's index");
                }
                var moov = new byte[size - headerSize];
                // The stream already stands just past the 8 or 16 header bytes, so no seek is
                // needed.
                file.ReadExactly(moov);
                return moov;
            }
            // Other boxes are stepped over unread. One that claims to pass the end of the file
            // leaves no room for another header, which ends the loop.
            at += size;
        }
        throw new InvalidDataException("the file has no moov box (it is not an MP4 file, or it is cut off)");
    }

    /// <summary>
    /// Gives null when the track has no media handler or the handler is not video; once it is known
    /// to be video, a missing or broken box throws.
    /// </summary>
    private static Mp4VideoTrack? TryReadTrack(byte[] data, Mp4Box trak, long fileLength)
    {
        var mdia = Child(data, trak, "mdia");
        if (mdia is null || Child(data, mdia.Value, "hdlr") is not { } hdlr)
        {
            return null;
        }
        var handler = Mp4Bytes.Of(data, hdlr);
        // Steps over version and flags (4 bytes) and a 4-byte predefined field to reach the
        // handler type.
        handler.Skip(8);
        if (handler.FourCc() != "vide")
        {
            return null;
        }

        var timescale = ReadTimescale(data, Require(data, mdia.Value, "mdhd"));
        var minf = Require(data, mdia.Value, "minf");
        var stbl = Require(data, minf, "stbl");
        var (entry, objectType, width, height) = ReadSampleEntry(data, Require(data, stbl, "stsd"));
        var sizes = ReadSizes(data, Require(data, stbl, "stsz"), fileLength);
        var chunkOffsets = ReadChunkOffsets(data, stbl);
        var offsets = LayOutSamples(data, Require(data, stbl, "stsc"), chunkOffsets, sizes);
        var (times, duration) = ReadTimes(data, Require(data, stbl, "stts"), sizes.Length);

        if (sizes.Length == 0)
        {
            throw new InvalidDataException("the video track has no frames");
        }
        for (var i = 0; i < sizes.Length; i++)
        {
            // A negative offset is the mark ReadChunkOffsets leaves for a co64 value that does not
            // fit a long.
            if (offsets[i] < 0 || offsets[i] + sizes[i] > fileLength)
            {
                throw new InvalidDataException($"frame {i} lies beyond the end of the file (the file is cut off)");
            }
        }
        return new Mp4VideoTrack(entry, objectType, width, height, timescale, offsets, sizes, times, duration);
    }

    /// <summary>
    /// Gives the units per second in which frame times and the duration are counted: at 30000, a
    /// frame of 1001 units lasts about 33.4 ms.
    /// </summary>
    private static uint ReadTimescale(byte[] data, Mp4Box mdhd)
    {
        var r = Mp4Bytes.Of(data, mdhd);
        var version = r.U8();
        r.Skip(3);
        // The creation and modification times before the time scale take 8 bytes each in version
        // 1, and 4 each otherwise.
        r.Skip(version == 1 ? 16 : 8);
        var timescale = r.U32();
        if (timescale == 0)
        {
            throw new InvalidDataException("the video track has a time scale of zero");
        }
        return timescale;
    }

    /// <summary>
    /// Only the first sample entry is used. The object type is -1 unless the entry is mp4v, whose
    /// codec is told by its esds box.
    /// </summary>
    private static (string Entry, int ObjectType, int Width, int Height) ReadSampleEntry(byte[] data, Mp4Box stsd)
    {
        var r = Mp4Bytes.Of(data, stsd);
        r.Skip(4);
        if (r.U32() == 0)
        {
            throw new InvalidDataException("the video track describes no sample format");
        }
        var entry = r.Children().FirstOrDefault();
        // Mp4Box is a struct, so FirstOrDefault on an empty list gives one whose Type is null.
        if (entry.Type is null)
        {
            throw new InvalidDataException("the video track's sample description is empty");
        }

        // A visual sample entry: 6 reserved bytes, the data reference index, 16 bytes of
        // pre-defined and reserved fields, then width and height; child boxes start at 78.
        var fields = Mp4Bytes.Of(data, entry);
        fields.Skip(24);
        var width = fields.U16();
        var height = fields.U16();
        // 24 bytes skipped, 4 read and these 50 make 78, where the child boxes begin.
        fields.Skip(50);
        if (width == 0 || height == 0)
        {
            throw new InvalidDataException($"the video track's picture is {width}x{height}");
        }

        var objectType = -1;
        if (entry.Type == "mp4v")
        {
            var esds = fields.Children().FirstOrDefault(b => b.Type == "esds");
            if (esds.Type is null)
            {
                throw new InvalidDataException("the mp4v sample entry has no esds box");
            }
            objectType = ReadObjectType(data, esds);
        }
        return (entry.Type, objectType, width, height);
    }

    /// <summary>The object type indication of the decoder config inside an esds's ES descriptor.</summary>
    private static int ReadObjectType(byte[] data, Mp4Box esds)
    {
        var r = Mp4Bytes.Of(data, esds);
        r.Skip(4);
        if (r.U8() != 0x03)
        {
            throw new InvalidDataException("the esds box does not start with an ES descriptor");
        }
        // The length is read only to move past it, since its own size varies.
        DescriptorLength(ref r);
        r.Skip(2);
        var flags = r.U8();
        // Each flag announces an optional field before the decoder config: a 2-byte stream
        // dependency, a URL led by its length byte, and a 2-byte clock reference. They must be
        // skipped in this order.
        if ((flags & 0x80) != 0)
        {
            r.Skip(2);
        }
        if ((flags & 0x40) != 0)
        {
            r.Skip(r.U8());
        }
        if ((flags & 0x20) != 0)
        {
            r.Skip(2);
        }
        if (r.U8() != 0x04)
        {
            throw new InvalidDataException("the ES descriptor has no decoder config");
        }
        DescriptorLength(ref r);
        return r.U8();
    }

    /// <summary>
    /// Passed by ref because Mp4Bytes is a struct: with a copy, the caller's position would not
    /// move. Both 22 and 80 80 80 22 (hex) are valid forms, of one and four bytes.
    /// </summary>
    private static void DescriptorLength(ref Mp4Bytes r)
    {
        // Seven bits per byte, the high bit saying another byte follows; at most four bytes.
        for (var i = 0; i < 4; i++)
        {
            if ((r.U8() & 0x80) == 0)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The frames' sizes. The stated count is checked against what the file can hold before any
    /// table is made for it: every frame takes at least one byte of the file.
    /// </summary>
    private static int[] ReadSizes(byte[] data, Mp4Box stsz, long fileLength)
    {
        var r = Mp4Bytes.Of(data, stsz);
        r.Skip(4);
        var common = r.U32();
        // A common size other than zero applies to every frame and no table follows. The division
        // is a limit on the count: 1000 bytes hold at most 3 frames of 300.
        if (common != 0)
        {
            var count = r.U32();
            if (common > int.MaxValue || count > fileLength / common)
            {
                throw new InvalidDataException($"the stsz box states {count:N0} frames of {common:N0} bytes, more than the file's {fileLength:N0} bytes can hold");
            }
            return Enumerable.Repeat((int)common, (int)count).ToArray();
        }
        var sizes = new int[r.Count(4, "stsz")];
        long total = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            var size = r.U32();
            total += size;
            // The running total is checked as well as each size, so frames that fit singly but not
            // together are refused.
            if (size > int.MaxValue || total > fileLength)
            {
                throw new InvalidDataException($"frame {i} claims {size:N0} bytes, more than the file's {fileLength:N0} bytes can hold");
            }
            sizes[i] = (int)size;
        }
        return sizes;
    }

    /// <summary>
    /// Gives file offsets of chunks, not of frames, from the 32-bit stco when present, else from
    /// the 64-bit co64.
    /// </summary>
    private static long[] ReadChunkOffsets(byte[] data, Mp4Box stbl)
    {
        if (Child(data, stbl, "stco") is { } stco)
        {
            var r = Mp4Bytes.Of(data, stco);
            r.Skip(4);
            var offsets = new long[r.Count(4, "stco")];
            for (var i = 0; i < offsets.Length; i++)
            {
                offsets[i] = r.U32();
            }
            return offsets;
        }
        if (Child(data, stbl, "co64") is { } co64)
        {
            var r = Mp4Bytes.Of(data, co64);
            r.Skip(4);
            var offsets = new long[r.Count(8, "co64")];
            for (var i = 0; i < offsets.Length; i++)
            {
                var offset = r.U64();
                // -1 stands for an offset too large for a long; the first frame placed in that
                // chunk takes it, and TryReadTrack then rejects the track.
                offsets[i] = offset > long.MaxValue ? -1 : (long)offset;
            }
            return offsets;
        }
        throw new InvalidDataException("the video track has neither an stco nor a co64 box");
    }

    /// <summary>Where each sample starts: chunks hold runs of samples back to back, as stsc says.</summary>
    private static long[] LayOutSamples(byte[] data, Mp4Box stsc, long[] chunkOffsets, int[] sizes)
    {
        var r = Mp4Bytes.Of(data, stsc);
        r.Skip(4);
        var runs = new (uint FirstChunk, uint SamplesPerChunk)[r.Count(12, "stsc")];
        for (var i = 0; i < runs.Length; i++)
        {
            runs[i] = (r.U32(), r.U32());
            // The third field, the sample description index, is not used.
            r.Skip(4);
            // Chunk numbers start at 1 and must rise strictly: the lookup at chunk - 1 and the end
            // of each run, worked out from the next run's start, depend on it.
            if (runs[i].FirstChunk == 0 || (i > 0 && runs[i].FirstChunk <= runs[i - 1].FirstChunk))
            {
                throw new InvalidDataException("the stsc box's chunk numbers are not in order");
            }
        }

        var offsets = new long[sizes.Length];
        var sample = 0;
        for (var run = 0; run < runs.Length && sample < sizes.Length; run++)
        {
            // A run lasts until the next one starts, and the last run to the final chunk. With 4
            // chunks and runs (1, 3) and (3, 2), chunks 1 and 2 hold 3 samples each, and chunks 3
            // and 4 hold 2 each.
            var lastChunk = run + 1 < runs.Length ? runs[run + 1].FirstChunk - 1 : (uint)chunkOffsets.Length;
            if (lastChunk > chunkOffsets.Length)
            {
                throw new InvalidDataException("the stsc box names chunks that have no offset");
            }
            for (var chunk = runs[run].FirstChunk; chunk <= lastChunk && sample < sizes.Length; chunk++)
            {
                var offset = chunkOffsets[chunk - 1];
                // In a chunk at 1000, samples of 10 and 20 bytes start at 1000 and 1010. Each loop
                // also stops at the last sample, so surplus places in the tables are ignored.
                for (var k = 0u; k < runs[run].SamplesPerChunk && sample < sizes.Length; k++)
                {
                    offsets[sample] = offset;
                    offset += sizes[sample];
                    sample++;
                }
            }
        }
        if (sample < sizes.Length)
        {
            throw new InvalidDataException($"the chunk tables place {sample} of the {sizes.Length} frames");
        }
        return offsets;
    }

    /// <summary>
    /// Turns runs of equal durations into start times. Entries (2, 100) and (1, 50) give 0, 100 and
    /// 200 with a duration of 250; entries beyond the sample count add nothing.
    /// </summary>
    private static (long[] Times, long Duration) ReadTimes(byte[] data, Mp4Box stts, int sampleCount)
    {
        var r = Mp4Bytes.Of(data, stts);
        r.Skip(4);
        var entries = r.Count(8, "stts");
        var times = new long[sampleCount];
        var sample = 0;
        long time = 0;
        for (var e = 0; e < entries && sample < sampleCount; e++)
        {
            var count = r.U32();
            var delta = r.U32();
            for (var k = 0u; k < count && sample < sampleCount; k++)
            {
                times[sample++] = time;
                time += delta;
            }
        }
        if (sample < sampleCount)
        {
            throw new InvalidDataException($"the stts box times {sample} of the {sampleCount} frames");
        }
        // Durations that are all zero leave the sum at 0, which is refused.
        if (time <= 0)
        {
            throw new InvalidDataException("the video track lasts no time");
        }
        return (times, time);
    }

    /// <summary>
    /// Finds the first direct child of that type, or null. The parent's boxes are all listed first,
    /// so one with a bad size throws even when the wanted box comes before it.
    /// </summary>
    private static Mp4Box? Child(byte[] data, Mp4Box parent, string type)
    {
        foreach (var box in Mp4Bytes.Of(data, parent).Children())
        {
            if (box.Type == type)
            {
                return box;
            }
        }
        return null;
    }

    /// <summary>
    /// For boxes a video track cannot be read without: absence becomes an error that names parent
    /// and child.
    /// </summary>
    private static Mp4Box Require(byte[] data, Mp4Box parent, string type) =>
        Child(data, parent, type) ?? throw new InvalidDataException($"the '{parent.Type}' box has no '{type}' box");
}
