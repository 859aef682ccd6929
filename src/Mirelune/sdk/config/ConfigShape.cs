using System.Text;
using System.Text.Json;

namespace Mirelune.Sdk;

/// <summary>
/// How many entries the configuration document's lists and objects hold, counted by a reader that
/// builds nothing, before the document is read into a record: a document inside its byte budget
/// can still list hundreds of thousands of empty entries, each of which would become an object.
/// </summary>
internal static class ConfigShape
{
    private const int NameChars = 64;

    /// <summary>Why the document holds more entries than <paramref name="perList"/> in one list or object, or <paramref name="inAll"/> in all; null when it does not (or is no JSON, which the parse says).</summary>
    public static string? Refusal(string text, int perList, int inAll)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        var open = new Stack<(string Name, bool IsList, int Entries)>();
        string? property = null;
        long total = 0;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        // The name as written (escapes and all), for the log only: decoding it could fail.
                        property = Encoding.UTF8.GetString(reader.ValueSpan[..Math.Min(reader.ValueSpan.Length, NameChars)]);
                        if (Counted(open, perList, ref total, inAll) is { } full)
                        {
                            return full;
                        }
                        break;
                    case JsonTokenType.EndArray or JsonTokenType.EndObject:
                        open.Pop();
                        break;
                    default:
                        if (open.TryPeek(out var around) && around.IsList && Counted(open, perList, ref total, inAll) is { } over)
                        {
                            return over;
                        }
                        if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                        {
                            var name = !open.TryPeek(out var parent) ? "" : parent.IsList ? parent.Name : property ?? "";
                            open.Push((name, reader.TokenType == JsonTokenType.StartArray, 0));
                        }
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the parse that follows gives the reader's own reason.
        }
        return null;
    }

    private static string? Counted(Stack<(string Name, bool IsList, int Entries)> open, int perList, ref long total, int inAll)
    {
        var (name, isList, entries) = open.Pop();
        open.Push((name, isList, ++entries));
        if (entries > perList)
        {
            var what = name.Length == 0 ? "the document" : $"\"{name}\"";
            return isList
                ? $"the list {what} has more than {perList:N0} entries"
                : $"an object in {what} has more than {perList:N0} keys";
        }
        return ++total > inAll ? $"the document has more than {inAll:N0} entries in all its lists and objects" : null;
    }

}
