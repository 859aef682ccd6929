using System.Text.Json;
using System.Text.Json.Nodes;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Diagnostics;
using Mirelune.Files;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Integers and texts by key in one JSON file. Changes are written at the end of the frame that
/// made them, atomically (temporary file, flush to disk, rename), so a crash leaves either the old
/// file or the new one, never a torn one. A damaged file, or anything but a regular file within
/// its budget, is set aside and the store starts empty; a text too long to store is refused, so
/// what is stored can always be read back at the next start.
/// </summary>
public sealed class PreferenceStore
{
    private const string IntsKey = "ints";
    private const string TextsKey = "texts";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    private readonly InputBudgets budgets;

    public PreferenceStore(string filePath, InputBudgets? budgets = null)
    {
        FilePath = filePath;
        this.budgets = budgets ?? InputBudgets.Default;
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
        if (value.Length > budgets.PreferenceTextChars)
        {
            Log.Error($"The preference '{key}' was not stored: its {value.Length:N0} characters are over the budget of {budgets.PreferenceTextChars:N0}; the earlier value is kept.");
            return;
        }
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
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            AtomicFile.Write(FilePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                document.WriteTo(writer);
            });
            IsDirty = false;
            failureLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            if (!failureLogged)
            {
                failureLogged = true;
                Log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            }
            return false;
        }
    }

    private void Load()
    {
        // A temporary file left by a crash mid-write is never read (the renamed file is the last
        // good one); the runtime removes it at start.
        try
        {
            if (!FolderFiles.TryReadAll(FilePath, budgets.PreferencesFileBytes, out var stored, out var problem))
            {
                if (problem is null)
                {
                    return;
                }
                throw new InvalidDataException(problem);
            }
            var root = JsonNode.Parse(stored) as JsonObject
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
                    var text = value?.GetValue<string>() ?? throw new JsonException($"'{key}' has no value");
                    texts[key] = text.Length <= budgets.PreferenceTextChars
                        ? text
                        : throw new InvalidDataException($"'{key}' holds {text.Length:N0} characters, over the budget of {budgets.PreferenceTextChars:N0}");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            ints.Clear();
            texts.Clear();
            try
            {
                var aside = FolderFiles.SetAside(FilePath, "damaged");
                Log.Error($"Preferences in '{FilePath}' were damaged ({ex.Message}); kept as '{aside}', starting with empty preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences in '{FilePath}' were damaged ({ex.Message}) and could not be set aside ({moveError.Message}); starting with empty preferences.");
            }
        }
    }
}
