using System.Text;
using System.Text.Json;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;
using Mirelune.Files;

namespace Mirelune.Engine.Tests.Storage;

/// <summary>
/// The store never writes what it will not read back: the file is compact with only the escapes
/// JSON requires, so a value takes about its own size on disk; a value that would make the file
/// larger than it is read with is refused and the old file stays whole; writes happen on the
/// writer's thread, a burst of changes costing one or two of them.
/// </summary>
public sealed class PreferenceWritingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirelune-prefs-writing-").FullName;

    private string StorePath => Path.Combine(folder, "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string, string> Values => new()
    {
        // Once escaped as \u003C and indented, 6 MB of these grew to 36 MB, past the read budget.
        { "6 MB of angle brackets", new string('<', 6 * 1024 * 1024), new string('<', 6 * 1024 * 1024) },
        { "quotes and backslashes", "\"C:\\packs\\\" & 'x' <b>", "\"C:\\packs\\\" & 'x' <b>" },
        { "control characters", "line\nnext\r\ttab\u0001\u001f\b\f", "line\nnext\r\ttab\u0001\u001f\b\f" },
        { "letters past ASCII", "grün € 日本 \U0001D11E", "grün € 日本 \U0001D11E" },
        { "a lone surrogate (no reader takes it back) as the replacement letter", "a\ud800b\udc00", "a\ufffdb\ufffd" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_text_is_read_back_as_written_and_the_file_is_as_large_as_it_said(string what, string value, string readBack)
    {
        var store = new PreferenceStore(StorePath);
        store.SetString("DefaultConfig", value);
        store.SetString("ke\"y\n", "v");
        store.SetInt("PrivacyAccepted", -12);
        var said = store.FileBytes;
        store.Dispose();

        var bytes = File.ReadAllBytes(StorePath);
        Assert.Equal(said, bytes.Length);
        Assert.True(bytes.Length <= Encoding.UTF8.GetByteCount(readBack) * 1.01 + 200, $"{what}: {bytes.Length:N0} bytes on disk");
        using (var document = JsonDocument.Parse(bytes))
        {
            Assert.Equal(readBack, document.RootElement.GetProperty("texts").GetProperty("DefaultConfig").GetString());
        }
        var reopened = new PreferenceStore(StorePath);
        Assert.Equal(readBack, reopened.GetString("DefaultConfig"));
        Assert.Equal("v", reopened.GetString("ke\"y\n"));
        Assert.Equal(-12, reopened.GetInt("PrivacyAccepted"));
        Assert.Equal(said, reopened.FileBytes);
    }

    [Fact]
    public void A_value_that_would_outgrow_the_read_budget_is_refused_with_a_line_and_the_old_file_stays_whole()
    {
        var budgets = InputBudgets.Default with { PreferencesFileBytes = 4096 };
        var store = new PreferenceStore(StorePath, budgets);
        store.SetString("DefaultConfig", "earlier");
        store.SetInt("PrivacyAccepted", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(StorePath);
        using var log = Log.Capture();

        // Escapes count: 2,100 quotes take 4,200 bytes.
        store.SetString("DefaultConfig", new string('"', 2100));
        store.SetString("Other", new string('x', 4096));
        store.SetInt("ALongKeyThatDoesNotFit" + new string('k', 4096), 1);

        Assert.Equal("earlier", store.GetString("DefaultConfig"));
        Assert.False(store.HasKey("Other"));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("was not stored: the preferences file would grow to", StringComparison.Ordinal)
            && l.Message.EndsWith("over the 4,096 it is read back with; the earlier value is kept.", StringComparison.Ordinal)));
        Assert.True(store.Save());
        Assert.Equal(before, File.ReadAllBytes(StorePath));

        // What fits to the byte is stored and read back.
        var room = (int)(4096 - store.FileBytes);
        store.SetString("DefaultConfig", new string('y', "earlier".Length + room));
        Assert.Equal(4096, store.FileBytes);
        Assert.True(store.Save());
        Assert.Equal(4096, new FileInfo(StorePath).Length);
        Assert.Equal("earlier".Length + room, new PreferenceStore(StorePath, budgets).GetString("DefaultConfig").Length);
    }

    [Fact]
    public void A_burst_of_changes_is_written_in_a_few_writes_ending_with_the_last_values()
    {
        var store = new PreferenceStore(StorePath);
        store.SetString("Ballast", new string('b', 2 * 1024 * 1024)); // each write takes a while

        for (var i = 1; i <= 300; i++)
        {
            store.SetInt("Counter", i);
            store.SaveInBackground();
            Assert.False(store.IsDirty);
        }
        Assert.True(store.Save());

        Assert.True(store.WriteCount < 150, $"{store.WriteCount} writes for 300 changes");
        Assert.Equal(300, new PreferenceStore(StorePath).GetInt("Counter"));
        Assert.Empty(Directory.GetFiles(folder, "*" + AtomicFile.TemporarySuffix));
    }
}
