using System.Text.Json;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Integers and texts by key in one JSON file. Changes are handed to a writer thread at the end of
/// the frame that made them (<see cref="SaveInBackground"/>), which writes them atomically
/// (temporary file, flush to disk, rename), so a crash leaves either the old file or the new one,
/// never a torn one, and no frame waits on the disk. A damaged file, or anything but a regular file
/// within its budget, is set aside and the store starts empty. What is stored can always be read
/// back at the next start: a text too long, or a value that would make the file larger than the
/// budget it is read with, is refused with a log line and the earlier value kept.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>How long <see cref="Save"/> (quitting) waits for the disk before it gives up.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    // Bytes each entry takes in the file, so a change that would outgrow the read budget is known before it is made.
    private readonly Dictionary<string, long> intBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> textBytes = new(StringComparer.Ordinal);
    private long intEntriesBytes;
    private long textEntriesBytes;

    private readonly InputBudgets budgets;
    private readonly PreferenceWriter writer;
    private long lastTicket;

    public PreferenceStore(string filePath, InputBudgets? budgets = null)
    {
        FilePath = filePath;
        this.budgets = budgets ?? InputBudgets.Default;
        writer = new PreferenceWriter(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Changes not yet handed to the writer.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Writes the writer thread has made so far.</summary>
    internal long WriteCount => writer.WriteCount;

    /// <summary>The size of the file the values as they stand make, in bytes.</summary>
    public long FileBytes => PreferenceJson.FileBytes(intEntriesBytes, ints.Count, textEntriesBytes, texts.Count);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        var entry = PreferenceJson.IntEntryBytes(key, value);
        if (!Fits(key, intEntry: entry, textEntry: null))
        {
            return;
        }
        RemoveText(key);
        intEntriesBytes += entry - intBytes.GetValueOrDefault(key);
        intBytes[key] = entry;
        ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > budgets.PreferenceTextChars)
        {
            Log.Error($"The preference '{key}' was not stored: its {value.Length:N0} characters are over the budget of {budgets.PreferenceTextChars:N0}; the earlier value is kept.");
            return;
        }
        if (texts.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        var entry = PreferenceJson.TextEntryBytes(key, value);
        if (!Fits(key, intEntry: null, textEntry: entry))
        {
            return;
        }
        RemoveInt(key);
        textEntriesBytes += entry - textBytes.GetValueOrDefault(key);
        textBytes[key] = entry;
        texts[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (RemoveInt(key) | RemoveText(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>
    /// Hands pending changes to the writer thread and returns at once: what the frame thread pays
    /// is a copy of the tables, not the disk. The runtime calls it at the end of every frame.
    /// </summary>
    public void SaveInBackground()
    {
        if (!IsDirty)
        {
            return;
        }
        lastTicket = writer.Offer(new PreferenceWriter.Snapshot([.. ints], [.. texts]));
        IsDirty = false;
    }

    /// <summary>
    /// Writes pending changes and waits until they, and any handed over before, are on disk (up to
    /// <see cref="SaveWait"/>): quitting calls it. False when the write was refused (logged once
    /// until one goes through); the values stay in memory and the writer tries again.
    /// </summary>
    public bool Save()
    {
        var wasDirty = IsDirty;
        SaveInBackground();
        if (lastTicket == 0)
        {
            return true; // nothing was ever changed
        }
        var written = writer.WaitFor(lastTicket, SaveWait);
        if (!written && wasDirty)
        {
            IsDirty = true;
        }
        return written;
    }

    /// <summary>Waits for the last write and ends the writer thread.</summary>
    public void Dispose()
    {
        Save();
        writer.Dispose();
    }

    private bool Fits(string key, long? intEntry, long? textEntry)
    {
        var intsAfter = intEntriesBytes - intBytes.GetValueOrDefault(key) + (intEntry ?? 0);
        var textsAfter = textEntriesBytes - textBytes.GetValueOrDefault(key) + (textEntry ?? 0);
        var intCount = ints.Count - (ints.ContainsKey(key) ? 1 : 0) + (intEntry is null ? 0 : 1);
        var textCount = texts.Count - (texts.ContainsKey(key) ? 1 : 0) + (textEntry is null ? 0 : 1);
        var bytes = PreferenceJson.FileBytes(intsAfter, intCount, textsAfter, textCount);
        if (bytes <= budgets.PreferencesFileBytes)
        {
            return true;
        }
        Log.Error($"The preference '{key}' was not stored: the preferences file would grow to {bytes:N0} bytes, over the {budgets.PreferencesFileBytes:N0} it is read back with; the earlier value is kept.");
        return false;
    }

    private bool RemoveInt(string key)
    {
        if (!ints.Remove(key))
        {
            return false;
        }
        intEntriesBytes -= intBytes[key];
        intBytes.Remove(key);
        return true;
    }

    private bool RemoveText(string key)
    {
        if (!texts.Remove(key))
        {
            return false;
        }
        textEntriesBytes -= textBytes[key];
        textBytes.Remove(key);
        return true;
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
            PreferenceJson.Read(stored, ints, texts);
            foreach (var (key, text) in texts)
            {
                if (text.Length > budgets.PreferenceTextChars)
                {
                    throw new InvalidDataException($"'{key}' holds {text.Length:N0} characters, over the budget of {budgets.PreferenceTextChars:N0}");
                }
            }
            foreach (var (key, value) in ints)
            {
                intBytes[key] = PreferenceJson.IntEntryBytes(key, value);
                intEntriesBytes += intBytes[key];
            }
            foreach (var (key, value) in texts)
            {
                textBytes[key] = PreferenceJson.TextEntryBytes(key, value);
                textEntriesBytes += textBytes[key];
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            ints.Clear();
            texts.Clear();
            intBytes.Clear();
            textBytes.Clear();
            intEntriesBytes = 0;
            textEntriesBytes = 0;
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
