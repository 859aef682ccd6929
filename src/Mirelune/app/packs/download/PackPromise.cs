using System.Globalization;
using Mirelune.Engine.Net;

namespace Mirelune.Packs.Download;

/// <summary>
/// What the catalogue promises about a pack file (its SHA-256 and length), as the download checks
/// it. Both are optional; a promise that is given but cannot be used (a hash that is not 64 hex
/// characters, a negative length or one past the pack budget) makes the pack unverifiable, and so
/// refused, rather than fetched unchecked.
/// </summary>
internal static class PackPromise
{
    private const int Sha256HexLength = 64;

    /// <summary>The download's options for <paramref name="item"/>, or null with the reason its promise cannot be used.</summary>
    public static FileDownloadOptions? Options(ItemClassRoot item, long maxBytes, Func<string, string?> checkBody, Func<IStreamedBodyCheck>? streamedCheck, out string? refusal)
    {
        refusal = null;
        byte[]? sha256 = null;
        if (item.ItemSha256 is { } hex)
        {
            if (hex.Length != Sha256HexLength || !hex.All(Uri.IsHexDigit))
            {
                refusal = $"its ItemSha256 is not {Sha256HexLength} hex characters (it is {Describe(hex)})";
                return null;
            }
            sha256 = FromHex(hex);
        }
        if (item.ItemSize is { } size && (size < 0 || size > maxBytes))
        {
            refusal = $"its ItemSize of {size.ToString(CultureInfo.InvariantCulture)} bytes is not a size a pack may have (0 to {maxBytes:N0})";
            return null;
        }
        return new FileDownloadOptions { CheckBody = checkBody, StreamedCheck = streamedCheck, ExpectedSha256 = sha256, ExpectedSize = item.ItemSize };
    }

    /// <summary>
    /// The bytes of a checked hex text, a digit pair at a time: the library's converter compiles
    /// its vector code on its first call, a millisecond of the tap that starts the downloads.
    /// </summary>
    private static byte[] FromHex(string hex)
    {
        var bytes = new byte[hex.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)((Digit(hex[2 * i]) << 4) | Digit(hex[(2 * i) + 1]));
        }
        return bytes;

        static int Digit(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
    }

    private static string Describe(string text) =>
        text.Length <= 80 ? $"\"{text}\"" : $"{text.Length:N0} characters long";
}
