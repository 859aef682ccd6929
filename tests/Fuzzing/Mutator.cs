using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirelune.Fuzzing;

/// <summary>
/// Damages input the way a broken server, a bad disk or a hostile document would: bit flips,
/// bytes inserted and deleted, truncation, and splices of tokens known to trip parsers and path
/// handling. Everything is drawn from the one seeded <see cref="Random"/>, so a seed replays a case.
/// </summary>
internal sealed class Mutator(Random random)
{
    /// <summary>Texts that have broken parsers and file names before.</summary>
    public static readonly string[] DangerousTokens =
    [
        "..", "/", "\\", "\0", "../", "..\\", "/..", "../../../../../../", "%2e%2e%2f", ":", "*", "?", "~", "\"", "'",
        "\r\n", "\t", " ", "\u202E", "\uFEFF", "\uD800", "\uDFFF", "\uDBFF", "CON", "nul",
        new string('a', 300), new string('x', 5000), new string('z', 70_000),
        "1e400", "-1e400", "99999999999999999999999999999", "2147483648", "-2147483649", "18446744073709551616",
        "1.7976931348623157e309", "NaN", "Infinity", "-0", "0x7fffffff",
        new string('[', 2000), string.Concat(Enumerable.Repeat("{\"a\":", 1000)),
        "[]", "{}", "true", "false", "null", "\"\"", "0",
        "\\u12", "\\u", "\\x", "\\x4", "\\q", "\\c", "\\8", "\\", "\\uZZZZ", "\\uD800", "\\uDFFF", "\\ud83d", "\\/", "\\\"",
    ];

    /// <summary>Big-endian values for the size and count fields of binary formats.</summary>
    private static readonly uint[] HugeNumbers = [0, 1, 0x7F, 0x80, 0xFF, 0xFFFF, 0x10000, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFE, 0xFFFF_FFFF];

    /// <summary>JSON values put in place of one value of a document: wrong types, huge numbers, deep nesting, bad escapes.</summary>
    private static readonly string[] HostileJsonValues =
    [
        "null", "true", "0", "-1", "1.5", "[]", "{}", "[1,2]", "{\"a\":1}",
        "1e400", "-1e400", "99999999999999999999999999999", "2147483648", "-2147483649", "1e-400", "0.0000000000000000000001",
        new string('[', 2000) + new string(']', 2000), string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 100),
        "\"\\u12\"", "\"\\uD800\"", "\"\\uDFFF\\uD800\"", "\"\\\\u12\"", "\"\\\\uD800\"", "\"C:\\\\packs\\\\quests\"", "\"\\\\q\"",
        "[\"..\",\"/\",null,1,{}]", "[" + string.Join(",", Enumerable.Repeat("\"x\"", 5000)) + "]",
    ];

    /// <summary>
    /// Strings that stay readable JSON but carry what file names and links must not: climbs, roots,
    /// NULs, length. Some escapes come doubled, as they must be to outlive the unescaping of a fetched document.
    /// </summary>
    private static readonly string[] HostileJsonStrings =
    [
        "\"\"", "\"..\"", "\".\"", "\"../../../../../../x\"", "\"/etc/passwd\"", "\"..\\\\..\\\\x\"", "\"a\\u0000b\"", "\"\u202Egpj.exe\"",
        "\"a\\\\u0000b\"", "\"..\\\\\\\\..\\\\\\\\x\"", "\"\\/\\/\"", "\"file:///etc/passwd\"", "\"http://127.0.0.1:9/x\"", "\"javascript:alert(1)\"", "\"   \"", "\"CON\"",
        "\"" + new string('a', 300) + "\"", "\"" + new string('x', 70_000) + "\"", "\"99999999999999999999\"", "\"-1\"", "\"NaN\"", "\"#zzzzzz\"",
    ];

    public Random Random => random;

    public T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    /// <summary>One to <paramref name="maxEdits"/> byte-level edits of the input.</summary>
    public byte[] Bytes(ReadOnlySpan<byte> input, int maxEdits = 4)
    {
        var bytes = new List<byte>(input.ToArray());
        var edits = 1 + random.Next(maxEdits);
        for (var i = 0; i < edits; i++)
        {
            EditBytes(bytes);
        }
        return [.. bytes];
    }

    /// <summary>A damaged text: edits of its characters, of its UTF-8 bytes (so invalid UTF-8 too) and token splices.</summary>
    public string Text(string input, int maxEdits = 3)
    {
        if (random.Next(4) == 0)
        {
            return Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(input), maxEdits));
        }
        var text = new StringBuilder(input);
        var edits = 1 + random.Next(maxEdits);
        for (var i = 0; i < edits; i++)
        {
            EditText(text);
        }
        return text.ToString();
    }

    /// <summary>
    /// A JSON document with one value (or key) replaced by a hostile one, and now and then some
    /// text damage on top; a document that does not parse is only damaged as text.
    /// </summary>
    public string Json(string document)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(document);
        }
        catch (JsonException)
        {
            return Text(document);
        }
        var slots = new List<(JsonNode Parent, object Key)>();
        Collect(root, slots);
        if (root is null || slots.Count == 0)
        {
            return Text(document);
        }

        // The hostile fragment goes in as raw text, so values no node can hold (1e400, a bad escape) get in too.
        const string Placeholder = "\"@@fuzz@@\"";
        var (parent, key) = Pick(slots);
        var fragment = random.Next(2) == 0 ? Pick(HostileJsonStrings) : Pick(HostileJsonValues);
        switch (random.Next(6))
        {
            case 0 when parent is JsonObject o && key is string name:
                o.Remove(name);
                fragment = "";
                break;
            case 1 when parent is JsonObject o && key is string name:
                // A second key that differs only in letter case, which the record's reader also accepts.
                o[name.ToUpperInvariant()] = JsonValue.Create("@@fuzz@@");
                break;
            default:
                Set(parent, key, JsonValue.Create("@@fuzz@@"));
                break;
        }
        var text = root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        text = text.Replace(Placeholder, fragment, StringComparison.Ordinal);
        return random.Next(3) == 0 ? Text(text, 2) : text;
    }

    /// <summary>A damaged file name field: token splices, edits, or a whole hostile value; null now and then.</summary>
    public string? Name(string? input)
    {
        switch (random.Next(12))
        {
            case 0:
                return null;
            case 1:
                return "";
            case 2:
                return Pick(DangerousTokens);
        }
        var text = new StringBuilder(input ?? "");
        var edits = 1 + random.Next(3);
        for (var i = 0; i < edits; i++)
        {
            EditText(text);
        }
        return text.ToString();
    }

    private void EditBytes(List<byte> bytes)
    {
        var at = random.Next(bytes.Count + 1);
        switch (random.Next(8))
        {
            case 0 or 1 when bytes.Count > 0:
                // A bit flip.
                at = Math.Min(at, bytes.Count - 1);
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                bytes.Insert(at, (byte)random.Next(256));
                break;
            case 3 when bytes.Count > 0:
                at = Math.Min(at, bytes.Count - 1);
                bytes.RemoveRange(at, 1 + random.Next(Math.Min(16, bytes.Count - at)));
                break;
            case 4:
                // Truncation, mostly near the end as a cut download leaves it.
                var keep = random.Next(2) == 0 ? random.Next(bytes.Count + 1) : Math.Max(0, bytes.Count - 1 - random.Next(64));
                bytes.RemoveRange(keep, bytes.Count - keep);
                break;
            case 5 when bytes.Count >= 4:
                // A size or count field made huge (or zero).
                at = Math.Min(at, bytes.Count - 4);
                var value = new byte[4];
                BinaryPrimitives.WriteUInt32BigEndian(value, Pick(HugeNumbers));
                for (var i = 0; i < 4; i++)
                {
                    bytes[at + i] = value[i];
                }
                break;
            case 6 when bytes.Count > 0:
                // A run repeated, as a stuttering write leaves it.
                at = Math.Min(at, bytes.Count - 1);
                var run = bytes.GetRange(at, Math.Min(bytes.Count - at, 1 + random.Next(64)));
                bytes.InsertRange(Math.Min(at + run.Count, bytes.Count), run);
                break;
            default:
                bytes.InsertRange(at, Encoding.UTF8.GetBytes(Pick(DangerousTokens)));
                break;
        }
    }

    private void EditText(StringBuilder text)
    {
        var at = random.Next(text.Length + 1);
        switch (random.Next(6))
        {
            case 0 when text.Length > 0:
                at = Math.Min(at, text.Length - 1);
                text[at] = (char)(text[at] ^ (1 << random.Next(16)));
                break;
            case 1 when text.Length > 0:
                at = Math.Min(at, text.Length - 1);
                text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8)));
                break;
            case 2:
                text.Insert(at, (char)random.Next(0x80));
                break;
            case 3:
                // The whole text cut short.
                text.Length = random.Next(text.Length + 1);
                break;
            default:
                text.Insert(at, Pick(DangerousTokens));
                break;
        }
    }

    private static void Collect(JsonNode? node, List<(JsonNode Parent, object Key)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, child) in o)
                {
                    slots.Add((o, name));
                    Collect(child, slots);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    slots.Add((a, i));
                    Collect(a[i], slots);
                }
                break;
        }
    }

    private static void Set(JsonNode parent, object key, JsonNode value)
    {
        if (parent is JsonObject o)
        {
            o[(string)key] = value;
        }
        else
        {
            ((JsonArray)parent)[(int)key] = value;
        }
    }
}
