/*
 * Checks how the preference store, the device identity and the log cope with input that is damaged
 * or too large. xUnit builds the class anew for every test case, so each has its own temporary
 * folder, which Dispose deletes. The damage tests plant one kind of bad entry where a file should
 * be, load over it, then load again to prove that a regular file has taken its place.
 */
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;
using Mirelune.Hostile;

namespace Mirelune.Engine.Tests.Storage;

/// <summary>
/// The files the app reads at every start: whatever is found in their place (a FIFO, a link to a
/// device or out of the folder, a huge file) is set aside unopened and the app starts on its
/// defaults; a value too large to store is refused, so a crash loop from stored data cannot start.
/// </summary>
public sealed class StoredFileBudgetTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirelune-stored-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> WorstThings() => [.. WorstFiles.Kinds];

    [Theory]
    [MemberData(nameof(WorstThings))]
    public void Preferences_found_as_the_worst_things_are_set_aside_unopened_and_the_store_starts_empty(string what)
    {
        var path = Path.Combine(folder, "preferences.json");
        WorstFiles.Plant(path, what);
        // Capture has to start before the store is built, because the constructor reads the file
        // and logs the damage.
        using var log = Log.Capture();

        var store = new PreferenceStore(path);

        Assert.False(store.HasKey("PrivacyAccepted"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"Preferences in '{path}' were damaged (", StringComparison.Ordinal) && l.Message.EndsWith("starting with empty preferences.", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, "preferences.json.damaged-*"));
        // The store must stay usable after the damage: this value is saved over the planted path
        // and read back by a second store.
        store.SetInt("PrivacyAccepted", 1);
        Assert.True(store.Save());
        Assert.Equal(FileEntryKind.RegularFile, FileEntry.Inspect(path).Kind);
        Assert.Equal(1, new PreferenceStore(path).GetInt("PrivacyAccepted"));
    }

    [Theory]
    [MemberData(nameof(WorstThings))]
    public void A_device_id_found_as_the_worst_things_is_set_aside_and_a_fresh_one_stored(string what)
    {
        var path = Path.Combine(folder, "device-id");
        WorstFiles.Plant(path, what);
        using var log = Log.Capture();

        var id = DeviceIdentity.LoadOrCreate(folder);

        Assert.Equal(32, id.Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"The device identifier in '{path}' could not be read (", StringComparison.Ordinal));
        // A second load makes a new id if none was stored, so equal ids prove the first one
        // reached the disk.
        Assert.Equal(id, DeviceIdentity.LoadOrCreate(folder));
        Assert.Equal(FileEntryKind.RegularFile, FileEntry.Inspect(path).Kind);
    }

    [Fact]
    public void A_text_too_long_to_store_is_refused_with_a_line_and_the_earlier_value_kept()
    {
        var path = Path.Combine(folder, "preferences.json");
        // Lowering the budget to 1,000 lets a text of 1,001 characters miss it by exactly one.
        var budgets = InputBudgets.Default with { PreferenceTextChars = 1000 };
        var store = new PreferenceStore(path, budgets);
        store.SetString("DefaultConfig", "earlier");
        using var log = Log.Capture();

        store.SetString("DefaultConfig", new string('x', 1001));

        Assert.Equal("earlier", store.GetString("DefaultConfig"));
        Assert.Contains("The preference 'DefaultConfig' was not stored: its 1,001 characters are over the budget of 1,000; the earlier value is kept.", log.Messages);
        Assert.True(store.Save());
        // Reading through a new store shows that the refused text did not reach the file either.
        Assert.Equal("earlier", new PreferenceStore(path, budgets).GetString("DefaultConfig"));
    }

    [Fact]
    public void A_log_line_over_its_budget_is_cut_with_its_full_length_said()
    {
        using var log = Log.Capture();

        Log.Info("data " + new string('x', 200_000));

        var line = Assert.Single(log.Messages);
        Assert.StartsWith("data xxx", line);
        // The length named is that of the whole line: 5 characters of "data " plus 200,000.
        Assert.EndsWith(" [cut: the line was 200,005 characters]", line);
        // The 100 characters of slack leave room for the cut note, which is added after the kept
        // text.
        Assert.True(line.Length < Log.MaxLineChars + 100);
    }
}
