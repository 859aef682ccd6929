/*
 * Runs the app with its data folder on a small mounted disk and its content coming from a demo
 * server in a separate process. Both tests take the same path: mount, prepare the disk, walk the
 * scripted road to a clean exit, then match the refusals in the log and inspect the files left
 * behind. Whatever a test puts in the data folder has to be written after the mount, or the mount
 * would hide it. The server must outlive the run, because stored files are compared with what it
 * serves.
 */
using Mirelune.Files;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The data folder on a disk that fills up, is full from the start, or is read-only: each write
/// the disk refuses gets its own clear line in the log, nothing half-written is left, what was
/// stored before stays as it was, and the road still completes.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    private const string Ballast = "ballast.bin";

    private readonly AppInstall install = new("disk");
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own server process, even one that
    /// is then skipped.
    /// </summary>
    private readonly DemoServerProcess server = DemoServerProcess.Start();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_full_disk_every_refused_write_is_logged_and_the_road_completes(bool fullFromTheStart)
    {
        var unavailable = SmallDisk.Unavailable();
        Skip.If(unavailable is not null, unavailable);
        using var disk = SmallDisk.Mount(install.Data, "2m");
        // The length the ballast must still have after the run; -1 is never compared, as only the
        // full case checks it.
        var ballast = fullFromTheStart ? disk.FillUp(Ballast) : -1;

        // Declared after the disk and so disposed before it: the app is let go before its data
        // folder is.
        using var run = install.Start(new AppScript(heartbeat: false).ToDownloads().ToRateScreen().ToViewerAndBack(), "--ads-fill", "none", "--config-url", server.ConfigUrl);
        run.FinishCleanly();

        var refusals = run.Log.Lines.Where(l => l.Contains("No space left on device", StringComparison.Ordinal)).ToArray();
        // The large pack never fits; with no room at all, neither does anything else.
        Assert.Contains(refusals, l => l.StartsWith("ERROR Pack 5 was downloaded but could not be stored: Could not write", StringComparison.Ordinal));
        if (fullFromTheStart)
        {
            Assert.Contains(refusals, l => l.StartsWith("ERROR Pack 1 was downloaded but could not be stored", StringComparison.Ordinal));
            Assert.Contains(refusals, l => l.StartsWith("ERROR Preferences could not be saved", StringComparison.Ordinal));
            Assert.Contains(refusals, l => l.StartsWith("ERROR Could not write the promotion file", StringComparison.Ordinal));
            Assert.Contains(refusals, l => l.StartsWith("WARNING The device identifier could not be stored", StringComparison.Ordinal));
            Assert.Equal(ballast, new FileInfo(Path.Combine(install.Data, Ballast)).Length);
        }
        else
        {
            Assert.Contains(refusals, l => l.StartsWith("ERROR Could not write the promotion file", StringComparison.Ordinal));
            // Here the disk starts with room, so the accepted consent must have been stored
            // despite the refusals.
            Assert.Equal(1, PreferenceFile.Ints(install.PreferencesFile)["PrivacyAccepted"]);
        }
        AssertStoredFilesAreWhole();
        // The skin saved on the road must exist in both cases, even with the data disk full from
        // the start.
        Assert.Single(Directory.GetFiles(install.Pictures, "*.png", SearchOption.AllDirectories));
    }

    [SkippableFact]
    public void On_a_read_only_disk_the_app_starts_says_what_it_cannot_store_and_keeps_what_it_had()
    {
        var unavailable = SmallDisk.Unavailable();
        Skip.If(unavailable is not null, unavailable);
        using var disk = SmallDisk.Mount(install.Data, "4m");
        // An earlier run's store and one of its packs.
        PreferenceFile.Write(install.PreferencesFile, new Dictionary<string, int> { ["PrivacyAccepted"] = 1, ["SkinUnlocked5"] = 1 });
        var pack = Path.Combine(install.Data, "skyblock0.mcworld");
        // Plain text, not a real pack: a download that replaced it would change its digest in the
        // snapshot.
        File.WriteAllBytes(pack, "an earlier download"u8.ToArray());
        // Taken once both files are written, so the comparison at the end catches a file changed,
        // added or removed by the run.
        var before = Snapshot();
        disk.MakeReadOnly();

        // The stored PrivacyAccepted already answers the consent panel, so the script must not try
        // to.
        using var run = install.Start(new AppScript(heartbeat: false).ToDownloads(consent: false).ToRateScreen().ToViewerAndBack(), "--ads-fill", "none", "--config-url", server.ConfigUrl);
        run.FinishCleanly();

        var refusals = run.Log.Lines.Where(l => l.Contains("Read-only file system", StringComparison.Ordinal)).ToArray();
        Assert.Contains(refusals, l => l.StartsWith("ERROR The folder '" + Path.Combine(install.Data, "AppData") + "' could not be created", StringComparison.Ordinal));
        Assert.Contains(refusals, l => l.StartsWith("WARNING The device identifier could not be stored", StringComparison.Ordinal));
        Assert.Contains(refusals, l => l.StartsWith("ERROR Preferences could not be saved", StringComparison.Ordinal));
        Assert.Contains(refusals, l => l.StartsWith("ERROR Could not write the promotion file", StringComparison.Ordinal));
        // The log counts packs from 1 and the file names from 0: pack 1 is skyblock0.mcworld,
        // refused here although an earlier copy lies on the disk.
        for (var i = 1; i <= 5; i++)
        {
            Assert.Contains(refusals, l => l.StartsWith($"ERROR Pack {i} was downloaded but could not be stored", StringComparison.Ordinal));
        }
        Assert.Equal(before, Snapshot());
    }

    /// <summary>Every pack and promotion file in the data folder is the server's file, byte for byte, and no temporary file is left.</summary>
    private void AssertStoredFilesAreWhole()
    {
        foreach (var (file, url) in DemoFiles.SmallPacks)
        {
            var path = Path.Combine(install.Data, file);
            // A pack the disk refused may be missing; one that is there must be complete.
            if (File.Exists(path))
            {
                Assert.Equal(server.Fetch(url), File.ReadAllBytes(path));
            }
        }
        Assert.False(File.Exists(Path.Combine(install.Data, DemoFiles.LargePack)), "the large pack was stored on a disk it cannot fit");
        foreach (var file in DemoFiles.PromotionFiles(install.Data))
        {
            Assert.Equal(server.Fetch(DemoFiles.PromoUrl(Path.GetFileName(file))), File.ReadAllBytes(file));
        }
        Assert.DoesNotContain(Directory.GetFiles(install.Data), f => f.EndsWith(".download", StringComparison.Ordinal) || f.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal));
    }

    /// <summary>Every file of the data folder with a digest of its content.</summary>
    private string[] Snapshot() =>
        [.. Directory.GetFiles(install.Data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => f + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))];

    public void Dispose()
    {
        install.Dispose();
        server.Dispose();
    }
}
