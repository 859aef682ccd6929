/*
 * Runs AtomicFile against real files in a temporary folder that each test gets for itself and
 * deletes afterwards. The tests write through all three forms of the call, make writes fail at
 * different points, and plant leftovers by hand for RemoveStale or a starting runtime to find.
 * Temporaries lists whatever still carries the temporary suffix, and most tests end by checking
 * that it is empty.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;
using Mirelune.Files;

namespace Mirelune.Engine.Tests.Storage;

/// <summary>
/// The one way every file of ours is replaced: whole or not at all, no temporary file left after
/// a failure, and the leftovers of a killed run (and only those) removed at the next start.
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirelune-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Target => Path.Combine(folder, "store.json");

    /// <summary>
    /// Looks through subfolders too, so a leftover deeper down is also found.
    /// </summary>
    private string[] Temporaries(string? under = null) =>
        Directory.GetFiles(under ?? folder, "*" + AtomicFile.TemporarySuffix, SearchOption.AllDirectories);

    /// <summary>
    /// The two synchronous forms return a finished task, so one test can await all three alike. The
    /// label only names the form in a failure message.
    /// </summary>
    public static TheoryData<string, Func<string, byte[], Task>> Writers => new()
    {
        { "bytes", (path, bytes) => { AtomicFile.Write(path, bytes); return Task.CompletedTask; } },
        { "stream", (path, bytes) => { AtomicFile.Write(path, stream => stream.Write(bytes)); return Task.CompletedTask; } },
        { "async", (path, bytes) => AtomicFile.WriteAsync(path, (stream, ct) => stream.WriteAsync(bytes, ct).AsTask()) },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public async Task A_write_replaces_the_whole_file_and_leaves_nothing_beside_it(string writer, Func<string, byte[], Task> write)
    {
        // Longer than the new text, so a write over the old bytes without cutting the file would
        // leave a tail behind.
        File.WriteAllText(Target, "the old contents, longer than the new ones");

        await write(Target, "new"u8.ToArray());

        Assert.Equal("new", File.ReadAllText(Target));
        Assert.True(Temporaries().Length == 0, $"the {writer} write left a temporary file");
    }

    [Fact]
    public async Task A_write_that_fails_midway_keeps_the_old_file_and_removes_its_temporary_one()
    {
        File.WriteAllText(Target, "old");

        // Bytes have already gone into the stream when this throws, and the caller's own exception
        // must come out of Write.
        Assert.Throws<IOException>(() => AtomicFile.Write(Target, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("the disk is full");
        }));
        // The callback throws before it returns any task, and the failure must still arrive
        // through the awaited one.
        await Assert.ThrowsAsync<OperationCanceledException>(() => AtomicFile.WriteAsync(Target, (_, _) => throw new OperationCanceledException()));
        // The move into place fails: a folder holds the name.
        var blocked = Path.Combine(folder, "blocked");
        Directory.CreateDirectory(blocked);
        // The exact exception type is left open, so any kind of IOException passes.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, "x"u8));

        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void Only_leftovers_of_the_one_suffix_are_removed_and_a_shared_folder_keeps_fresh_ones()
    {
        var sub = Directory.CreateDirectory(Path.Combine(folder, "sub")).FullName;
        // None of these ends in the temporary suffix, though some come close to it.
        string[] kept = ["pack.mcworld", "pack.mcworld.download", "pack.mcworld.validators", "old.tmp", "a.writing.bak"];
        foreach (var name in kept)
        {
            File.WriteAllText(Path.Combine(folder, name), name);
        }
        var stale = Path.Combine(folder, "store.json.0badf00d" + AtomicFile.TemporarySuffix);
        var deeper = Path.Combine(sub, "skin.png.12345678" + AtomicFile.TemporarySuffix);
        File.WriteAllText(stale, "torn");
        File.WriteAllText(deeper, "torn");

        // The order matters, as each call removes what the next no longer counts. Both leftovers
        // are seconds old, so the one-hour limit spares them; the plain call takes only the one at
        // the top, the recursive call the one in the subfolder, and a missing folder counts as 0
        // instead of throwing.
        Assert.Equal(0, AtomicFile.RemoveStale(folder, olderThan: TimeSpan.FromHours(1)));
        Assert.Equal(1, AtomicFile.RemoveStale(folder));
        Assert.True(File.Exists(deeper));
        Assert.Equal(1, AtomicFile.RemoveStale(folder, recursive: true));
        Assert.Equal(0, AtomicFile.RemoveStale(Path.Combine(folder, "missing")));

        Assert.Empty(Temporaries());
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(folder, name)), name));
    }

    [Fact]
    public void A_runtime_removes_the_leftovers_of_a_killed_run_from_its_data_and_preference_folders_at_start()
    {
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        File.WriteAllText(Path.Combine(data, "icon.png.0badf00d" + AtomicFile.TemporarySuffix), "torn");
        File.WriteAllText(Path.Combine(config, "preferences.json.0badf00d" + AtomicFile.TemporarySuffix), "torn");
        // A download into a temporary name, killed: its part and its validators beside it.
        var arriving = Path.Combine(data, "Fooclip1.mp4.fetched" + AtomicFile.TemporarySuffix);
        File.WriteAllText(arriving + ".download", "half a video");
        File.WriteAllText(arriving + ".validators", "ETag: \"1\"\n");
        // The .download and .validators files here have no temporary suffix before those endings,
        // so they must outlive the start, unlike the pair above.
        string[] kept = ["Fooclip1.mp4", "pack0.mcworld.download", "pack0.mcworld.validators", "a.writing.bak"];
        foreach (var name in kept)
        {
            File.WriteAllText(Path.Combine(data, name), name);
        }
        // Capture starts before the runtime is made, because the removal and its log lines happen
        // in the constructor.
        using var log = Log.Capture();

        using var runtime = new EngineRuntime(new AppPaths(data, Path.Combine(config, "preferences.json"), folder, Path.Combine(data, "AppData")));

        Assert.Empty(Temporaries());
        Assert.False(File.Exists(arriving + ".download") || File.Exists(arriving + ".validators"), "a killed download's part or validators were left");
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(data, name)), name));
        // Three in the data folder: the torn icon and the killed download's two files. The
        // preference folder has one, which also checks the singular wording.
        Assert.Contains($"Removed 3 unfinished writes from '{data}'.", log.Messages);
        Assert.Contains($"Removed 1 unfinished write from '{config}'.", log.Messages);
    }
}
