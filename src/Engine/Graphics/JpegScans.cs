namespace Mirelune.Engine.Graphics;

/// <summary>
/// How many scans a JPEG file holds, counted from its start-of-scan markers without decoding: a
/// progressive picture is decoded once per scan, so a small file of hundreds of scans takes
/// seconds. Inside a scan's data a 0xFF byte is always followed by 0x00 or a restart marker, so
/// the count is exact but for the scans of an embedded thumbnail.
/// </summary>
public static class JpegScans
{
    public static int Count(ReadOnlySpan<byte> jpeg)
    {
        var count = 0;
        for (var at = jpeg.IndexOf((byte)0xFF); at >= 0 && at + 1 < jpeg.Length; at = NextFrom(jpeg, at + 1))
        {
            if (jpeg[at + 1] == 0xDA)
            {
                count++;
            }
        }
        return count;
    }

    private static int NextFrom(ReadOnlySpan<byte> jpeg, int from)
    {
        var next = jpeg[from..].IndexOf((byte)0xFF);
        return next < 0 ? -1 : from + next;
    }
}
