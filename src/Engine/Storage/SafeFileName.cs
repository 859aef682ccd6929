using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Makes a name that comes from outside (a pack's id, a promoted app's name, a skin's name) into
/// one file name that every platform's file systems take, on every platform alike, so the same
/// document stores the same files everywhere. A name that would step out of its folder (a path
/// separator, "." or "..") or has nothing in it is refused. Any other name is kept when it is
/// already safe; otherwise each character Windows refuses (&lt;&gt;:"|?* and the control
/// characters) and half of a surrogate pair becomes "_", a trailing dot or space becomes "_", a device name (CON, NUL, COM1 and
/// the like, with any extension) gets a "_" before it, and a name longer than
/// <see cref="MaxBytes"/> is cut. A changed name carries "~" and eight hex digits of the original's
/// hash before its extension, so two names that change alike still get files of their own.
/// </summary>
public static class SafeFileName
{
    /// <summary>
    /// The longest name made, in UTF-8 bytes (and so in UTF-16 units too): file systems take 255,
    /// and the stores add suffixes of their own (".validators", ".download", and ".XXXXXXXX.writing" while a file is written).
    /// </summary>
    public const int MaxBytes = 160;

    /// <summary>The longest extension kept apart from the cut; a longer one counts as part of the name.</summary>
    private const int MaxExtensionBytes = 16;

    private const string Forbidden = "<>:\"|?*";

    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00B9", "COM\u00B2", "COM\u00B3",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
    ];

    /// <summary>The safe file name for <paramref name="name"/>, or false with the reason it is refused.</summary>
    public static bool TryMake(string? name, [NotNullWhen(true)] out string? safe, [NotNullWhen(false)] out string? refusal)
    {
        safe = null;
        refusal = string.IsNullOrWhiteSpace(name) ? "the name is empty"
            : name.IndexOfAny(['/', '\\']) >= 0 ? $"'{name}' holds a path separator"
            : name.Trim() is "." or ".." ? $"'{name}' names a folder, not a file"
            : null;
        if (refusal is not null)
        {
            return false;
        }
        var mapped = Map(name!);
        safe = mapped == name && Encoding.UTF8.GetByteCount(name!) <= MaxBytes ? name! : Marked(name!, mapped);
        return true;
    }

    /// <summary>The name with every refused character, trailing dot or space and device name made safe.</summary>
    private static string Map(string name)
    {
        var text = new StringBuilder(name.Length + 1);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // Half of a surrogate pair is no character: Linux would store it as a replacement
            // character, Windows as it is, and the two would disagree about the file.
            var halfPair = char.IsHighSurrogate(c) ? i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])
                : char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(name[i - 1]));
            text.Append(c < ' ' || Forbidden.Contains(c) || halfPair ? '_' : c);
        }
        for (var i = text.Length - 1; i >= 0 && text[i] is '.' or ' '; i--)
        {
            text[i] = '_';
        }
        var mapped = text.ToString();
        var stem = mapped.Split('.')[0].TrimEnd(' ');
        return DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase) ? "_" + mapped : mapped;
    }

    /// <summary>The mapped name, cut to fit with its mark and extension: "stem~hash.ext".</summary>
    private static string Marked(string original, string mapped)
    {
        var mark = "~" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(original)).AsSpan(0, 4));
        var dot = mapped.LastIndexOf('.');
        var extension = dot > 0 && Encoding.UTF8.GetByteCount(mapped.AsSpan(dot)) <= MaxExtensionBytes ? mapped[dot..] : "";
        var stem = mapped[..(mapped.Length - extension.Length)];
        var room = MaxBytes - Encoding.UTF8.GetByteCount(mark) - Encoding.UTF8.GetByteCount(extension);
        return CutToBytes(stem, room) + mark + extension;
    }

    /// <summary>The longest start of <paramref name="text"/> of at most this many UTF-8 bytes, never half a character.</summary>
    private static string CutToBytes(string text, int bytes)
    {
        var cut = new StringBuilder();
        var used = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var size = Encoding.UTF8.GetByteCount(element);
            if (used + size > bytes)
            {
                break;
            }
            cut.Append(element);
            used += size;
        }
        return cut.ToString();
    }
}
