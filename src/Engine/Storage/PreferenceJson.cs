using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mirelune.Engine.Storage;

/// <summary>
/// The preference file's text: one compact JSON object, <c>{"ints":{..},"texts":{..}}</c>, keys in
/// ordinal order, with only the escapes JSON requires (the quote, the backslash and the control
/// characters), so a value takes about as many bytes on disk as it has, and the size of the file
/// is known before it is written. A lone surrogate, which no reader takes back, is written as
/// U+FFFD, as the writer before this one did.
/// </summary>
internal static class PreferenceJson
{
    private const string IntsKey = "ints";
    private const string TextsKey = "texts";

    // {"ints":{ ... },"texts":{ ... }}
    private const long FrameBytes = 22;

    private const int BufferBytes = 64 * 1024;

    /// <summary>Bytes of the whole file for entries of these costs (<see cref="IntEntryBytes"/>, <see cref="TextEntryBytes"/>).</summary>
    public static long FileBytes(long intEntries, int intCount, long textEntries, int textCount) =>
        FrameBytes + intEntries + Math.Max(0, intCount - 1) + textEntries + Math.Max(0, textCount - 1);

    public static long IntEntryBytes(string key, int value) =>
        StringBytes(key) + 1 + value.ToString(CultureInfo.InvariantCulture).Length;

    public static long TextEntryBytes(string key, string value) => StringBytes(key) + 1 + StringBytes(value);

    /// <summary>A text as written: its quotes, escapes and UTF-8 bytes.</summary>
    public static long StringBytes(string text)
    {
        long bytes = 2;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                bytes += 4;
                i++;
            }
            else
            {
                bytes += CharBytes(c);
            }
        }
        return bytes;
    }

    /// <summary>Writes the entries, each list already in the order wanted; returns the bytes written.</summary>
    public static long Write(Stream stream, IReadOnlyList<KeyValuePair<string, int>> ints, IReadOnlyList<KeyValuePair<string, string>> texts)
    {
        using var output = new Output(stream);
        output.Ascii("{\"" + IntsKey + "\":{");
        for (var i = 0; i < ints.Count; i++)
        {
            if (i > 0)
            {
                output.Byte((byte)',');
            }
            output.String(ints[i].Key);
            output.Byte((byte)':');
            output.Ascii(ints[i].Value.ToString(CultureInfo.InvariantCulture));
        }
        output.Ascii("},\"" + TextsKey + "\":{");
        for (var i = 0; i < texts.Count; i++)
        {
            if (i > 0)
            {
                output.Byte((byte)',');
            }
            output.String(texts[i].Key);
            output.Byte((byte)':');
            output.String(texts[i].Value);
        }
        output.Ascii("}}");
        return output.Written;
    }

    /// <summary>
    /// Reads a file's bytes straight into the two tables, with no document tree in between, so
    /// reading a large store holds little more than its values. Throws <see cref="JsonException"/>
    /// (or <see cref="InvalidOperationException"/> for a value of the wrong kind) when it is damaged.
    /// </summary>
    public static void Read(ReadOnlySpan<byte> json, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        Expect(ref reader, JsonTokenType.StartObject, "the file does not hold a JSON object");
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var section = reader.GetString();
            var token = Next(ref reader);
            if (section is IntsKey or TextsKey && token == JsonTokenType.StartObject)
            {
                ReadSection(ref reader, section == IntsKey ? ints : null, section == TextsKey ? texts : null);
            }
            else
            {
                reader.Skip();
            }
        }
        if (reader.Read())
        {
            throw new JsonException("the file goes on after its object");
        }
    }

    private static void ReadSection(ref Utf8JsonReader reader, Dictionary<string, int>? ints, Dictionary<string, string>? texts)
    {
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            var token = Next(ref reader);
            if (token == JsonTokenType.Null)
            {
                throw new JsonException($"'{key}' has no value");
            }
            if (ints is not null)
            {
                ints[key] = reader.GetInt32();
            }
            else
            {
                texts![key] = reader.GetString()!;
            }
        }
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the file ends inside its object");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType wanted, string problem)
    {
        if (Next(ref reader) != wanted)
        {
            throw new JsonException(problem);
        }
    }

    private static int CharBytes(char c) => c switch
    {
        '"' or '\\' or '\n' or '\r' or '\t' or '\b' or '\f' => 2,
        < ' ' => 6,
        < (char)0x80 => 1,
        < (char)0x800 => 2,
        _ => 3, // a lone surrogate is written as U+FFFD, three bytes like the rest of the plane
    };

    /// <summary>Bytes on their way to the file, a buffer at a time.</summary>
    private sealed class Output(Stream stream) : IDisposable
    {
        private readonly byte[] buffer = new byte[BufferBytes];
        private int used;

        public long Written { get; private set; }

        public void Byte(byte b)
        {
            if (used == buffer.Length)
            {
                Drain();
            }
            buffer[used++] = b;
            Written++;
        }

        public void Ascii(string text)
        {
            foreach (var c in text)
            {
                Byte((byte)c);
            }
        }

        public void String(string text)
        {
            Byte((byte)'"');
            var i = 0;
            while (i < text.Length)
            {
                // A run that needs no escape goes to the buffer as UTF-8 in one call per buffer.
                var run = i;
                while (run < text.Length && IsPlain(text[run]))
                {
                    run++;
                }
                while (i < run)
                {
                    if (buffer.Length - used < 16)
                    {
                        Drain();
                    }
                    var chars = Math.Min(run - i, (buffer.Length - used) / 3);
                    var bytes = Encoding.UTF8.GetBytes(text.AsSpan(i, chars), buffer.AsSpan(used));
                    used += bytes;
                    Written += bytes;
                    i += chars;
                }
                if (i < text.Length)
                {
                    i = Special(text, i);
                }
            }
            Byte((byte)'"');
        }

        private static bool IsPlain(char c) => c >= ' ' && c != '"' && c != '\\' && !char.IsSurrogate(c);

        /// <summary>Writes the character at <paramref name="i"/> that is no plain one; returns where the next one starts.</summary>
        private int Special(string text, int i)
        {
            var c = text[i];
            switch (c)
            {
                case '"':
                    Escape('"');
                    return i + 1;
                case '\\':
                    Escape('\\');
                    return i + 1;
                case '\n':
                    Escape('n');
                    return i + 1;
                case '\r':
                    Escape('r');
                    return i + 1;
                case '\t':
                    Escape('t');
                    return i + 1;
                case '\b':
                    Escape('b');
                    return i + 1;
                case '\f':
                    Escape('f');
                    return i + 1;
            }
            if (c < ' ')
            {
                Ascii("\\u00");
                Byte((byte)"0123456789abcdef"[c >> 4]);
                Byte((byte)"0123456789abcdef"[c & 0xF]);
                return i + 1;
            }
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var rune = pair ? new Rune(c, text[i + 1]) : Rune.ReplacementChar;
            Span<byte> utf8 = stackalloc byte[4];
            var length = rune.EncodeToUtf8(utf8);
            for (var b = 0; b < length; b++)
            {
                Byte(utf8[b]);
            }
            return pair ? i + 2 : i + 1;
        }

        public void Dispose() => Drain();

        private void Escape(char c)
        {
            Byte((byte)'\\');
            Byte((byte)c);
        }

        private void Drain()
        {
            stream.Write(buffer, 0, used);
            used = 0;
        }
    }
}
