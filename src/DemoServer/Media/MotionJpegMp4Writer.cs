namespace Mirelune.DemoServer.Media;

/// <summary>
/// Writes a video of JPEG pictures as an MP4 file: ftyp, then moov (so a player can start before
/// the whole file is read), then mdat with the pictures. The track's sample entry is mp4v with an
/// esds naming object type 0x6C (JPEG), the form ffmpeg itself writes for Motion JPEG, so the
/// files play in ffmpeg as well as in the app's own reader. Every picture lasts one frame.
/// </summary>
public static class MotionJpegMp4Writer
{
    /// <summary>The esds object type of JPEG pictures.</summary>
    public const byte JpegObjectType = 0x6C;

    private const uint MovieTimescale = 1000;

    /// <summary>Pictures per chunk; files in the wild group several, and the reader must follow.</summary>
    private const int FramesPerChunk = 10;

    public static byte[] Write(int width, int height, int framesPerSecond, IReadOnlyList<byte[]> pictures)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        ArgumentOutOfRangeException.ThrowIfZero(pictures.Count);

        var ftyp = new Mp4BoxWriter();
        ftyp.Box("ftyp", w =>
        {
            w.FourCc("isom");
            w.U32(0x200);
            w.FourCc("isom");
            w.FourCc("iso2");
            w.FourCc("mp41");
        });

        // The moov's size does not depend on the offsets in it, so one dry run gives the place of mdat.
        var moovSize = Moov(width, height, framesPerSecond, pictures, 0).Length;
        var dataStart = ftyp.Length + moovSize + 8;
        var moov = Moov(width, height, framesPerSecond, pictures, dataStart);

        var file = new Mp4BoxWriter();
        file.Bytes(ftyp.ToArray());
        file.Bytes(moov.ToArray());
        file.Box("mdat", w =>
        {
            foreach (var picture in pictures)
            {
                w.Bytes(picture);
            }
        });
        return file.ToArray();
    }

    private static Mp4BoxWriter Moov(int width, int height, int fps, IReadOnlyList<byte[]> pictures, long dataStart)
    {
        // The media clock counts frames at the given rate: each sample lasts one unit.
        var timescale = (uint)fps;
        var frames = (uint)pictures.Count;
        var movieDuration = (uint)Math.Round(frames * (double)MovieTimescale / fps);
        var moov = new Mp4BoxWriter();
        moov.Box("moov", m =>
        {
            m.FullBox("mvhd", 0, 0, w =>
            {
                w.U32(0);
                w.U32(0);
                w.U32(MovieTimescale);
                w.U32(movieDuration);
                w.U32(0x00010000);
                w.U16(0x0100);
                w.Zeros(10);
                Matrix(w);
                w.Zeros(24);
                w.U32(2);
            });
            m.Box("trak", t =>
            {
                t.FullBox("tkhd", 0, 3, w =>
                {
                    w.U32(0);
                    w.U32(0);
                    w.U32(1);
                    w.U32(0);
                    w.U32(movieDuration);
                    w.Zeros(8);
                    w.U16(0);
                    w.U16(0);
                    w.U16(0);
                    w.U16(0);
                    Matrix(w);
                    w.U32((uint)width << 16);
                    w.U32((uint)height << 16);
                });
                t.Box("mdia", d =>
                {
                    d.FullBox("mdhd", 0, 0, w =>
                    {
                        w.U32(0);
                        w.U32(0);
                        w.U32(timescale);
                        w.U32(frames);
                        w.U16(0x55C4); // "und": no language
                        w.U16(0);
                    });
                    d.FullBox("hdlr", 0, 0, w =>
                    {
                        w.U32(0);
                        w.FourCc("vide");
                        w.Zeros(12);
                        w.Bytes("VideoHandler\0"u8);
                    });
                    d.Box("minf", i =>
                    {
                        i.FullBox("vmhd", 0, 1, w => w.Zeros(8));
                        i.Box("dinf", f => f.FullBox("dref", 0, 0, w =>
                        {
                            w.U32(1);
                            w.FullBox("url ", 0, 1, _ => { });
                        }));
                        i.Box("stbl", s => SampleTable(s, width, height, pictures, dataStart));
                    });
                });
            });
        });
        return moov;
    }

    private static void SampleTable(Mp4BoxWriter s, int width, int height, IReadOnlyList<byte[]> pictures, long dataStart)
    {
        s.FullBox("stsd", 0, 0, w =>
        {
            w.U32(1);
            w.Box("mp4v", e =>
            {
                e.Zeros(6);
                e.U16(1);
                e.Zeros(16);
                e.U16((ushort)width);
                e.U16((ushort)height);
                e.U32(0x00480000);
                e.U32(0x00480000);
                e.U32(0);
                e.U16(1);
                e.Zeros(32);
                e.U16(0x0018);
                e.U16(0xFFFF);
                e.FullBox("esds", 0, 0, Esds);
            });
        });
        s.FullBox("stts", 0, 0, w =>
        {
            w.U32(1);
            w.U32((uint)pictures.Count);
            w.U32(1);
        });

        var chunkCount = (pictures.Count + FramesPerChunk - 1) / FramesPerChunk;
        var lastChunkFrames = pictures.Count - (chunkCount - 1) * FramesPerChunk;
        s.FullBox("stsc", 0, 0, w =>
        {
            var runs = lastChunkFrames == FramesPerChunk || chunkCount == 1 ? 1u : 2u;
            w.U32(runs);
            w.U32(1);
            w.U32((uint)(chunkCount == 1 ? lastChunkFrames : FramesPerChunk));
            w.U32(1);
            if (runs == 2)
            {
                w.U32((uint)chunkCount);
                w.U32((uint)lastChunkFrames);
                w.U32(1);
            }
        });
        s.FullBox("stsz", 0, 0, w =>
        {
            w.U32(0);
            w.U32((uint)pictures.Count);
            foreach (var picture in pictures)
            {
                w.U32((uint)picture.Length);
            }
        });
        s.FullBox("stco", 0, 0, w =>
        {
            w.U32((uint)chunkCount);
            var offset = dataStart;
            for (var i = 0; i < pictures.Count; i++)
            {
                if (i % FramesPerChunk == 0)
                {
                    w.U32(checked((uint)offset));
                }
                offset += pictures[i].Length;
            }
        });
    }

    private static void Esds(Mp4BoxWriter w)
    {
        // ES descriptor: id 1, no flags; decoder config: JPEG, visual stream; SL config: predefined 2.
        w.U8(0x03);
        w.U8(3 + 2 + 13 + 2 + 1);
        w.U16(1);
        w.U8(0);
        w.U8(0x04);
        w.U8(13);
        w.U8(JpegObjectType);
        w.U8((0x04 << 2) | 0x01);
        w.Zeros(3);
        w.U32(0);
        w.U32(0);
        w.U8(0x06);
        w.U8(1);
        w.U8(0x02);
    }

    private static void Matrix(Mp4BoxWriter w)
    {
        w.U32(0x00010000);
        w.U32(0);
        w.U32(0);
        w.U32(0);
        w.U32(0x00010000);
        w.U32(0);
        w.U32(0);
        w.U32(0);
        w.U32(0x40000000);
    }
}
