using System.Buffers.Binary;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// Checks the segment lengths of a JPEG file before it reaches the decoder. The decoder skips a
/// segment by the length the segment states; one that claims more bytes than the file holds
/// sends it past the end of the data, where it loops for ever instead of failing.
/// </summary>
internal static class JpegSegments
{
    /// <summary>Why the bytes are a JPEG file whose segments run past its end; null when they are not.</summary>
    public static string? Overrun(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return null;
        }
        var at = 2;
        while (at + 1 < data.Length && data[at] == 0xFF)
        {
            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                // Fill bytes before a marker.
                at++;
                continue;
            }
            if (marker == 0xD9)
            {
                return null;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            if (at + 4 > data.Length)
            {
                return $"the file ends inside the header of segment 0x{marker:X2}";
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2)
            {
                return $"segment 0x{marker:X2} claims an impossible length of {length} bytes";
            }
            if (at + 2 + length > data.Length)
            {
                return $"segment 0x{marker:X2} claims {length} bytes, more than the file holds";
            }
            at += 2 + length;
            if (marker == 0xDA)
            {
                // Entropy-coded data runs to the next marker that is not a stuffed 0xFF or a restart.
                while (at + 1 < data.Length && !(data[at] == 0xFF && data[at + 1] is not 0x00 and not (>= 0xD0 and <= 0xD7)))
                {
                    at++;
                }
            }
        }
        return null;
    }
}
