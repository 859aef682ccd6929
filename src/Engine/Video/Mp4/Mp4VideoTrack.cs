namespace Mirelune.Engine.Video.Mp4;

/// <summary>
/// The first video track of an MP4 file: its sample entry, picture size, time base and where each
/// sample (one coded picture) lies in the file and when it is shown.
/// </summary>
public sealed class Mp4VideoTrack
{
    /// <summary>The object type an esds names for JPEG pictures (Motion JPEG in an mp4v entry).</summary>
    public const int JpegObjectType = 0x6C;

    private readonly long[] offsets;
    private readonly int[] sizes;
    private readonly long[] times;

    internal Mp4VideoTrack(string sampleEntry, int objectType, int width, int height, uint timescale, long[] offsets, int[] sizes, long[] times, long duration)
    {
        SampleEntry = sampleEntry;
        ObjectType = objectType;
        Width = width;
        Height = height;
        Timescale = timescale;
        this.offsets = offsets;
        this.sizes = sizes;
        this.times = times;
        DurationUnits = duration;
    }

    /// <summary>The four-letter type of the sample entry: "mp4v", "jpeg", "avc1", ...</summary>
    public string SampleEntry { get; }

    /// <summary>The esds object type of an mp4v entry, or -1 when the entry has none.</summary>
    public int ObjectType { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Time units per second of the track's media clock.</summary>
    public uint Timescale { get; }

    public int FrameCount => sizes.Length;

    /// <summary>Length of the track in its own time units: the sum of every sample's duration.</summary>
    public long DurationUnits { get; }

    public double Duration => DurationUnits / (double)Timescale;

    /// <summary>Frames per second on average over the whole track.</summary>
    public double FrameRate => FrameCount / Duration;

    /// <summary>Whether every sample is one JPEG picture, which the built-in decoder reads.</summary>
    public bool IsMotionJpeg =>
        SampleEntry is "jpeg" or "mjpa" || (SampleEntry == "mp4v" && ObjectType == JpegObjectType);

    /// <summary>A short name of the coding for messages: the entry type and the esds object type.</summary>
    public string CodecName => ObjectType < 0 ? SampleEntry : $"{SampleEntry}/0x{ObjectType:X2}";

    public long SampleOffset(int index) => offsets[index];

    public int SampleSize(int index) => sizes[index];

    /// <summary>When the frame is shown, in seconds from the start of the track.</summary>
    public double FrameTime(int index) => times[index] / (double)Timescale;
}
