/*
 * Exercises PreferenceStore over a real file in a folder of each test's own. The usual path is to
 * set values, save, and open a second store on the same path, because the first one would answer
 * from memory whatever reached the disk. Other tests put a damaged file, a torn leftover or a
 * blocked folder in the way first. The last one leaves saving to the runtime's frames and its
 * disposal.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Files;

namespace Mirelune.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only a path until the constructor creates it; the Guid keeps tests that run at the same time
    /// apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(folder);

    private string StorePath => Path.Combine(folder, "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// One value of each kind, the text with quotes, a line break and a letter past ASCII, so that
    /// escaping and encoding are covered as well.
    /// </summary>
    private PreferenceStore SavedStore()
    {
        var store = new PreferenceStore(StorePath);
        store.SetInt("SkinUnlockedSteve", 1);
        store.SetString("DefaultConfig", "{\"ads\": \"on\"}\nsecond line ü");
        Assert.True(store.Save());
        return store;
    }

    private static void AssertHoldsSavedValues(PreferenceStore store)
    {
        Assert.Equal(1, store.GetInt("SkinUnlockedSteve"));
        Assert.Equal("{\"ads\": \"on\"}\nsecond line ü", store.GetString("DefaultConfig"));
    }

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        var store = SavedStore();
        store.SetInt("EarlyReviewPopup", 3);
        store.DeleteKey("SkinUnlockedSteve");
        // The key held a text until now. Setting a number replaces it, so GetString on the
        // reopened store gives its fallback.
        store.SetInt("DefaultConfig", 7);
        Assert.True(store.Save());

        var reopened = new PreferenceStore(StorePath);

        Assert.Equal(3, reopened.GetInt("EarlyReviewPopup"));
        Assert.False(reopened.HasKey("SkinUnlockedSteve"));
        Assert.Equal(7, reopened.GetInt("DefaultConfig"));
        Assert.Equal("fallback", reopened.GetString("DefaultConfig", "fallback"));
        Assert.Equal(-1, reopened.GetInt("missing", -1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\": {\"SkinUnlockedSteve\": 0")]
    [InlineData("\u0000\u0001garbage")]
    public void A_torn_temporary_file_beside_the_store_never_loses_the_last_good_value(string torn)
    {
        SavedStore();
        // Shaped like the leftover of a killed write: the store's name, eight hex digits and the
        // temporary suffix.
        File.WriteAllText(StorePath + ".0badf00d" + AtomicFile.TemporarySuffix, torn);

        var reopened = new PreferenceStore(StorePath);

        AssertHoldsSavedValues(reopened);
        // Reading past the leftover is not enough; the next save must also work with it still in
        // the folder.
        reopened.SetInt("other", 1);
        Assert.True(reopened.Save());
        AssertHoldsSavedValues(new PreferenceStore(StorePath));
    }

    /// <summary>
    /// Well-formed JSON can be damaged too: the root must be an object, numbers must be whole and
    /// not null, and texts must be strings. An empty file counts as damaged, not as a new store.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": 1")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    [InlineData("{\"texts\": {\"a\": 5}}")]
    [InlineData("{\"ints\": {\"a\": null}}")]
    public void A_damaged_store_is_logged_set_aside_and_the_store_starts_empty(string damaged)
    {
        File.WriteAllText(StorePath, damaged);
        using var log = Log.Capture();

        var store = new PreferenceStore(StorePath);

        Assert.False(store.HasKey("a"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged", StringComparison.Ordinal));
        // The file is moved, not copied: its contents are kept unchanged under the new name, and
        // the old name is free until the next save.
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(StorePath));

        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(StorePath).GetInt("a"));
    }

    [Fact]
    public void A_refused_write_is_logged_once_keeps_the_values_in_memory_and_succeeds_once_the_way_is_clear()
    {
        // Running as root, permissions refuse nothing; a folder that is a regular file refuses every write.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var path = Path.Combine(blocker, "preferences.json");
        using var log = Log.Capture();
        // Opening a store whose folder cannot exist does not throw; it starts empty, and only
        // saving fails.
        var store = new PreferenceStore(path);
        store.SetInt("SkinUnlockedSteve", 1);

        Assert.False(store.Save());
        Assert.False(store.Save());
        // Staying dirty is what lets a later Save try the same values again.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("SkinUnlockedSteve"));
        // Two refused saves, one line: the repeat is not logged.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved", StringComparison.Ordinal));

        File.Delete(blocker);
        // With the blocker deleted there is no folder of that name at all, so this save has to
        // create it.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(1, new PreferenceStore(path).GetInt("SkinUnlockedSteve"));
    }

    [Fact]
    public void The_runtime_hands_changes_to_the_writer_at_the_end_of_the_frame_and_quitting_waits_for_the_write()
    {
        var data = Path.Combine(folder, "data");
        var host = new SteppedHost(data);
        var file = host.Runtime.Paths.PreferencesFile;
        host.Runtime.Preferences.SetString("PrivacyAccepted", "yes");

        host.Step();
        // Clean means that the frame's end handed the change over, not that it is on disk yet.
        Assert.False(host.Runtime.Preferences.IsDirty);
        host.Runtime.Preferences.SetInt("EarlyReviewPopup", 2);
        host.Step();
        // Disposed by hand and not by a using, because the file may only be read once disposal has
        // waited for the last write.
        host.Dispose();

        var reopened = new PreferenceStore(file);
        Assert.Equal("yes", reopened.GetString("PrivacyAccepted"));
        Assert.Equal(2, reopened.GetInt("EarlyReviewPopup"));
    }
}
