using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;
using Mirelune.Files;

namespace Mirelune.Engine.Tests.Storage;

/// <summary>
/// A runtime whose data folder refuses writes (read-only, full, or a path through a file) starts
/// all the same, says what it cannot store, and leaves nothing half-written behind.
/// </summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-unwritable-" + Guid.NewGuid().ToString("N"));

    public UnwritableDataFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_logged_and_the_runtime_still_starts()
    {
        // A file where a folder should go refuses the folder even to root, as a read-only disk does.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var data = Path.Combine(blocker, "data");
        using var log = Log.Capture();

        using var runtime = new EngineRuntime(AppPaths.ForUser(data));
        runtime.Preferences.SetInt("PrivacyAccepted", 1);
        runtime.RunFrame(0.1f);
        Assert.False(runtime.Preferences.Save()); // the writer thread has tried by then

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"The folder '{data}' could not be created", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(32, runtime.DeviceId.Length);
        Assert.Equal(1, runtime.Preferences.GetInt("PrivacyAccepted"));
    }

    [Fact]
    public void Once_the_folder_takes_writes_again_the_store_holds_the_latest_values_without_another_change_or_with_one()
    {
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var data = Path.Combine(blocker, "data");
        using var log = Log.Capture();
        var runtime = new EngineRuntime(AppPaths.ForUser(data));
        var file = runtime.Paths.PreferencesFile;

        // Refused twice over, on two frames; the values stay in memory and the frames go on.
        runtime.Preferences.SetInt("PrivacyAccepted", 1);
        runtime.RunFrame(0.1f);
        Assert.False(runtime.Preferences.Save());
        runtime.Preferences.SetString("DefaultConfig", "{\"app\":1}");
        runtime.RunFrame(0.1f);
        Assert.False(runtime.Preferences.Save());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved", StringComparison.Ordinal));

        // The way clears: the writer's own retry stores what it holds, with no newer value.
        File.Delete(blocker);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(30)), "the refused values were never stored");
        Assert.Contains(log.Messages, m => m == $"Preferences are saved to '{file}' again.");

        // A later change goes through as any other, and quitting waits for it.
        runtime.Preferences.SetInt("EarlyReviewPopup", 2);
        runtime.RunFrame(0.1f);
        runtime.Dispose();
        var stored = new PreferenceStore(file);
        Assert.Equal((1, "{\"app\":1}", 2), (stored.GetInt("PrivacyAccepted"), stored.GetString("DefaultConfig"), stored.GetInt("EarlyReviewPopup")));
    }

    [Fact]
    public void A_device_identifier_that_cannot_be_stored_leaves_no_temporary_file()
    {
        // The move into place fails, as it would after a write on a full disk.
        Directory.CreateDirectory(Path.Combine(folder, "device-id"));
        using var log = Log.Capture();

        var id = DeviceIdentity.LoadOrCreate(folder);

        Assert.Equal(32, id.Length);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The device identifier could not be stored", StringComparison.Ordinal));
        Assert.True(Directory.GetFiles(folder, "*" + AtomicFile.TemporarySuffix).Length == 0, "the failed write left its temporary file");
    }
}
