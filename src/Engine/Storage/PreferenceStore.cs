using System.Text.Json;
using System.Text.Json.Nodes;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Integers and texts by key in one JSON file. Changes are written at the end of the frame that
/// made them, atomically (temporary file, flush to disk, rename), so a crash leaves either the old
/// file or the new one, never a torn one. A damaged file is set aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private const string IntsKey = "ints";
    private const string TextsKey = "texts";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty { get; private set; }

    // The runtime saves after every frame: a refusal is logged when it starts, not sixty times a second.
    private bool failureLogged;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        if (!ints.TryGetValue(key, out var old) || old != value)
        {
            ints[key] = value;
            IsDirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        if (!texts.TryGetValue(key, out var old) || old != value)
        {
            texts[key] = value;
            IsDirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>
    /// Writes pending changes; a refused write keeps the values in memory and is retried at the next
    /// save. The first refusal after a good write is logged.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }
        var document = new JsonObject
        {
            [IntsKey] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            [TextsKey] = new JsonObject(texts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    document.WriteTo(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            failureLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged)
            {
                failureLogged = true;
                Log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            }
            TryDelete(temp);
            return false;
        }
    }

    private void Load()
    {
        // A temporary file left by a crash mid-write is never trusted: the renamed file is the last good one.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            if (root[IntsKey] is JsonObject storedInts)
            {
                foreach (var (key, value) in storedInts)
                {
                    ints[key] = value?.GetValue<int>() ?? throw new JsonException($"'{key}' has no value");
                }
            }
            if (root[TextsKey] is JsonObject storedTexts)
            {
                foreach (var (key, value) in storedTexts)
                {
                    texts[key] = value?.GetValue<string>() ?? throw new JsonException($"'{key}' has no value");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            texts.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Error($"Preferences in '{FilePath}' were damaged ({ex.Message}); kept as '{aside}', starting with empty preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences in '{FilePath}' were damaged ({ex.Message}) and could not be set aside ({moveError.Message}); starting with empty preferences.");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing to lose: the temporary file only ever holds an unfinished write.
        }
    }
}
