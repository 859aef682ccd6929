using System.Diagnostics;
using System.Security.Cryptography;
using Mirelune.Files;
using Xunit.Abstractions;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The app killed with SIGKILL in the middle of a write, then started again on the same data
/// folder: what was stored before is still there, whole, and nothing half-written passes for a
/// finished file. A pack's download goes to "NAME.download" beside it; a leftover of a killed
/// run is never taken for a pack and is replaced by that pack's next download.
/// </summary>
public sealed class ProcessKillTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);

    private readonly AppInstall install = new("kill");

    [Fact]
    public void Killed_while_it_writes_the_preference_store_it_restarts_with_the_last_good_values()
    {
        // A large value makes every save long enough to be caught in the middle; the fetched
        // configuration is the first thing the app stores.
        var ballast = new string('b', 24 * 1024 * 1024);
        var seeded = new Dictionary<string, int> { ["PrivacyAccepted"] = 1, ["SkinUnlocked5"] = 1 };
        var folder = Path.GetDirectoryName(install.PreferencesFile)!;
        var pattern = Path.GetFileName(install.PreferencesFile) + ".*" + AtomicFile.TemporarySuffix;
        string? Temp() => Directory.GetFiles(folder, pattern).FirstOrDefault();
        string? temp = null;
        byte[]? lastGood = null;
        long caughtAt = -1;
        for (var attempt = 1; attempt <= 3 && caughtAt < 0; attempt++)
        {
            PreferenceFile.Write(install.PreferencesFile, seeded, new Dictionary<string, string> { ["Ballast"] = ballast });
            lastGood = File.ReadAllBytes(install.PreferencesFile);
            using var run = install.Start(new AppScript(heartbeat: false).Wait(20));
            var clock = Stopwatch.StartNew();
            while ((temp = Temp()) is null && clock.Elapsed < Soon && !run.App.HasExited)
            {
#pragma warning disable RS0030 // polls for the temporary file the app writes in another process, to kill it then
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
            run.App.Kill();
            if (temp is not null && File.Exists(temp))
            {
                caughtAt = new FileInfo(temp).Length;
            }
            else
            {
                Assert.True(clock.Elapsed < Soon, $"the app never saved its preferences.\n{run.Describe()}");
                output.WriteLine($"attempt {attempt}: the save was over before the kill; trying again");
            }
        }
        Assert.True(caughtAt >= 0, "no kill landed while the preference store was being written");
        output.WriteLine($"killed with {caughtAt} bytes of the new store written to '{Path.GetFileName(temp)}'");

        Assert.Equal(lastGood, File.ReadAllBytes(install.PreferencesFile));

        // Long enough for the embedded server, which starts beside the window, to answer the fetch.
        using var restart = install.Start(new AppScript(heartbeat: false).Wait(3).Expect("SplashScreen"));
        restart.FinishCleanly();
        Assert.DoesNotContain(restart.Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.True(Temp() is null, "the unfinished store of the killed run was left in place");
        var ints = PreferenceFile.Ints(install.PreferencesFile);
        Assert.Equal(1, ints["PrivacyAccepted"]);
        Assert.Equal(1, ints["SkinUnlocked5"]);
        var texts = PreferenceFile.Texts(install.PreferencesFile);
        Assert.Equal(ballast.Length, texts["Ballast"].Length);
        Assert.Contains("\"AppName\"", texts["DefaultConfig"], StringComparison.Ordinal);
    }

    [Fact]
    public void Killed_while_a_pack_arrives_it_keeps_the_earlier_pack_and_the_next_download_replaces_it()
    {
        using var server = DemoServerProcess.Start();
        PreferenceFile.Write(install.PreferencesFile, new Dictionary<string, int> { ["PrivacyAccepted"] = 1 });
        var earlier = "the pack of an earlier download"u8.ToArray();
        var packPath = Path.Combine(install.Data, DemoFiles.LargePack);
        File.WriteAllBytes(packPath, earlier);
        var partial = packPath + ".download";

        using (var run = install.Start(new AppScript(heartbeat: false).ToDownloads(consent: false).ToRateScreen(), "--ads-fill", "none", "--config-url", server.ConfigUrl))
        {
            Assert.True(
                run.Log.WaitUntil(() => File.Exists(partial) && new FileInfo(partial).Length > 4 * 1024 * 1024, Soon, run.App),
                $"the large pack never started to arrive.\n{run.Describe()}");
            run.App.Kill();
        }

        Assert.Equal(earlier, File.ReadAllBytes(packPath));
        var leftover = new FileInfo(partial).Length;
        var served = server.Fetch(DemoFiles.LargePackUrl);
        Assert.InRange(leftover, 1, served.Length - 1);
        output.WriteLine($"killed with {leftover} of {served.Length} bytes of the large pack received");
        foreach (var (file, url) in DemoFiles.SmallPacks)
        {
            Assert.Equal(server.Fetch(url), File.ReadAllBytes(Path.Combine(install.Data, file)));
        }

        using (var again = install.Start(new AppScript(heartbeat: false).ToDownloads(consent: false).ToRateScreen(), "--ads-fill", "none", "--config-url", server.ConfigUrl))
        {
            again.FinishCleanly();
        }

        Assert.Equal(SHA256.HashData(served), SHA256.HashData(File.ReadAllBytes(packPath)));
        Assert.Empty(Directory.GetFiles(install.Data, "*.download"));
    }

    public void Dispose() => install.Dispose();
}
