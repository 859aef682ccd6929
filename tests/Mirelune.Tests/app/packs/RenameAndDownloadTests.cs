/*
 * Drives RenameAndDownload in a stepped host and checks the files it leaves behind. Each test
 * builds its source folders under one root inside the host's data folder, sets the renamer's
 * sources and destination, then hands one of its copy methods to Run. The copy is spread over
 * frames, so Run steps the host until no routine is left, and only then are the output folder or
 * the captured log examined.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;

namespace Mirelune.Tests.App.Packs;

/// <summary>The batch renamer over real folders: flat copies with one counter, and a folder per source folder.</summary>
public sealed class RenameAndDownloadTests : IDisposable
{
    private readonly SteppedHost host;
    private readonly RenameAndDownload renamer;
    private readonly string root;

    /// <summary>
    /// The host comes first because both the root path and the renamer's node are taken from it.
    /// </summary>
    public RenameAndDownloadTests()
    {
        host = new SteppedHost();
        root = Path.Combine(host.DataFolder, "renamer");
        renamer = host.Runtime.CreateNode("Renamer").AddComponent<RenameAndDownload>();
        host.Step();
    }

    [Fact]
    public void The_flat_copy_numbers_every_file_of_every_folder_in_turn_byte_for_byte()
    {
        // Every picture holds a different byte, so its content tells which source it came from.
        // The text file and the nested picture are bait: the expected five outputs leave no number
        // for either.
        var first = Folder("first", ("a.png", [1]), ("b.png", [2]), ("c.png", [3]), ("notes.txt", [9]));
        var second = Folder("second", ("d.png", [4]), ("e.png", [5]));
        Folder("second/nested", ("deep.png", [8]));
        var output = Folder("out");
        renamer.SourceDir1 = [first, second];
        renamer.Destinationdirectory = output + "/";

        var frames = Run(renamer.RenameAndReallocate);

        Assert.Equal(["0.png", "1.png", "2.png", "3.png", "4.png"], Files(output));
        // Directory.GetFiles promises no order, so the expected bytes follow the listing itself
        // instead of assuming a, b, c.
        var firstFolder = Directory.GetFiles(first, "*.png").Select(File.ReadAllBytes).SelectMany(b => b);
        Assert.Equal(firstFolder, Enumerable.Range(0, 3).SelectMany(i => File.ReadAllBytes(Path.Combine(output, $"{i}.png"))));
        // Five files need at least five frames, which shows that the copy does not finish in one
        // go.
        Assert.True(frames >= 5, $"five files in {frames} frames");
    }

    [Fact]
    public void The_per_folder_copy_makes_a_folder_per_subfolder_numbering_nested_files_in_the_same_run()
    {
        Folder("source/A", ("x.png", [1]), ("y.png", [2]));
        Folder("source/B/inner", ("z.png", [3]));
        var output = Folder("out");
        renamer.SourceDir = Path.Combine(root, "source");
        renamer.Destinationdirectory = output + "/";

        Run(renamer.RenameAndReallocateAllFolders);

        // A takes 0 and 1, then B starts again at 0. The picture from B/inner lands directly in B,
        // with no inner folder.
        Assert.Equal(["A/0.png", "A/1.png", "B/0.png"], Files(output));
        Assert.Equal([3], File.ReadAllBytes(Path.Combine(output, "B", "0.png")));
    }

    [Fact]
    public void A_prefix_without_a_separator_is_glued_to_the_names()
    {
        var source = Folder("src", ("only.png", [7]));
        var output = Folder("out");
        renamer.SourceDir1 = [source];
        renamer.Destinationdirectory = Path.Combine(output, "skin");

        Run(renamer.RenameAndReallocate);

        // The destination is a plain text prefix: "out/skin" followed by "0.png" gives skin0.png
        // inside out, not a file in a folder called skin.
        Assert.Equal(["skin0.png"], Files(output));
    }

    [Fact]
    public void Files_that_are_no_pictures_are_copied_unchanged_under_png_names()
    {
        var source = Folder("src", ("readme.txt", "not an image"u8.ToArray()));
        var output = Folder("out");
        renamer.SourceDir1 = [source];
        renamer.Destinationdirectory = output + "/";
        renamer.itemtype = "*.txt";

        Run(renamer.RenameAndReallocate);

        Assert.Equal("not an image", File.ReadAllText(Path.Combine(output, "0.png")));
    }

    [Fact]
    public void A_missing_source_folder_ends_the_copy_and_keeps_what_was_copied()
    {
        var source = Folder("src", ("one.png", [1]));
        var output = Folder("out");
        // The good folder is listed again after the missing one, so a copy that merely skipped the
        // gap would also leave a 1.png.
        renamer.SourceDir1 = [source, Path.Combine(root, "gone"), source];
        renamer.Destinationdirectory = output + "/";

        using var log = Log.Capture();
        Run(renamer.RenameAndReallocate);

        Assert.Equal(["0.png"], Files(output));
        Assert.True(log.ContainsStart($"Cannot list '{Path.Combine(root, "gone")}'", LogLevel.Error));
    }

    [Fact]
    public void The_flat_copy_into_a_missing_folder_stops_at_the_first_write()
    {
        var source = Folder("src", ("one.png", [1]), ("two.png", [2]));
        renamer.SourceDir1 = [source];
        renamer.Destinationdirectory = Path.Combine(root, "missing") + "/";

        using var log = Log.Capture();
        Run(renamer.RenameAndReallocate);

        Assert.False(Directory.Exists(Path.Combine(root, "missing")));
        // Two files are waiting but one message is logged, so the second write was not tried.
        Assert.Single(log.Messages, m => m.StartsWith("Could not write", StringComparison.Ordinal));
    }

    /// <summary>Starts the copy and runs frames until it has ended; returns how many frames it took.</summary>
    private int Run(Action start)
    {
        var before = host.Runtime.Clock.FrameCount;
        start();
        // The count covers the whole runtime, so any other routine still running would hold this
        // up too.
        Assert.True(host.RunUntil(() => host.Runtime.RunningRoutineCount == 0));
        return (int)(host.Runtime.Clock.FrameCount - before);
    }

    /// <summary>
    /// Creates the folder under the root, parents included, and fills it; with no files given it
    /// stays empty, as the output folders need.
    /// </summary>
    private string Folder(string relative, params (string Name, byte[] Content)[] files)
    {
        var folder = Path.Combine(root, relative);
        Directory.CreateDirectory(folder);
        foreach (var (name, content) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), content);
        }
        return folder;
    }

    /// <summary>
    /// Forward slashes and ordinal order make the result independent of platform and listing order.
    /// </summary>
    private static string[] Files(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    public void Dispose() => host.Dispose();
}
