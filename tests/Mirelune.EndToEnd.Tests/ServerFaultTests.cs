using Mirelune.Files;
using Xunit.Abstractions;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The content server misbehaving under a running app, both as real processes on loopback:
/// stopped and brought back, answering 500, answering slowly, cutting connections. The app's
/// frames keep coming throughout (its headless heartbeat goes on in the log while requests hang),
/// it falls back the way each part of it is meant to, and it recovers when the server returns.
/// </summary>
public sealed class ServerFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The reachability probe runs at 1 s and then every 10 s; its reload comes 5 s after a success.</summary>
    private const double FirstProbe = 1;

    private const double SecondProbe = 11;

    private const string RewardedReload = "HandleRewardedAdFailedToLoad event received";

    private const string Interrupted = "INFO Connection interrupted";

    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);

    private readonly AppInstall install = new("server");
    private readonly DemoServerProcess server = DemoServerProcess.Start();

    [Fact]
    public void Stopped_in_the_middle_of_the_run_the_app_goes_on_and_the_probe_reloads_the_ads_when_it_returns()
    {
        // The first promotion video is cut off halfway, before the server stops altogether.
        server.SetFault("/promo/videos/", new { cutAfterBytes = 20_000, remaining = 1 });
        // No ad fills, so every rewarded load the probe asks for shows in the log as a failed one.
        // Consent was given on an earlier start, so the ad networks load from the first frame.
        PreferenceFile.Write(install.PreferencesFile, new Dictionary<string, int> { ["PrivacyAccepted"] = 1 });
        using var run = install.Start(new AppScript(heartbeat: true).Wait(45), "--ads-fill", "none", "--config-url", server.ConfigUrl);
        run.WaitFor("All Data arrives sucessfully", Soon);
        // Past the first probe, which finds the server up.
        run.WaitForAppTime(FirstProbe + 0.5, Soon);
        // The server stops only once it has cut off the first video: on a busy machine the cache
        // may not have asked for it yet, and a video asked for after the stop is refused instead.
        // The cache pauses a second after each stored file, so most videos are still to come.
        Assert.True(
            run.Log.WaitFor(Interrupted, Soon, run.App),
            $"the first promotion video was not cut off within {Soon.TotalSeconds} s, so the server was not stopped.\n{run.Describe()}");
        Assert.True(run.Log.AppTime < SecondProbe, $"the video was cut off only after the second probe, which must find the server gone.\n{run.Describe()}");

        server.Stop();
        var stoppedAt = run.Log.Now;
        // The probe's reload after its first success was already on its way.
        run.WaitFor(RewardedReload, Soon);
        // Past the probe that finds the server gone: nothing may be reloaded for it.
        run.WaitForAppTime(SecondProbe + 1, Soon);
        var ticksWhileDown = run.Log.Ticks().Count(t => t.SeenAt > stoppedAt);
        ReportPace("server stopped", run.Log.PaceSince(stoppedAt));
        Assert.True(ticksWhileDown >= 3, $"frames stopped while the server was down ({ticksWhileDown} heartbeats).\n{run.Describe()}");
        Assert.Equal(1, run.Log.Count(RewardedReload));

        server.Restart();
        run.WaitFor(RewardedReload, TimeSpan.FromSeconds(30), count: 2);
        run.App.Kill();

        // The media cache moved on past every file it could not fetch and wrote none of them half.
        Assert.Contains(run.Log.Lines, l => l.StartsWith(Interrupted, StringComparison.Ordinal));
        Assert.Contains(run.Log.Lines, l => l.StartsWith("INFO Cannot connect to destination host", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(install.Data, "*" + AtomicFile.TemporarySuffix));
        Assert.False(File.Exists(Path.Combine(install.Data, "Pixel Pets_video.mp4")), "the cut video was stored");
        var stored = DemoFiles.PromotionFiles(install.Data);
        Assert.NotEmpty(stored);
        foreach (var file in stored)
        {
            Assert.Equal(server.Fetch(DemoFiles.PromoUrl(Path.GetFileName(file))), File.ReadAllBytes(file));
        }
    }

    [Fact]
    public void A_slow_500_for_the_configuration_and_cut_or_slow_packs_leave_the_road_whole()
    {
        server.SetFault("/config/mirelune.json", new { delayMs = 4000, status = 500 });
        server.SetFault("/packs/castle-keep.mcworld", new { cutAfterBytes = 300, remaining = 1 });
        server.SetFault("/packs/glow-ores.mcpack", new { bytesPerSecond = 3000 });
        using var run = install.Start(new AppScript(heartbeat: true).ToDownloads().ToRateScreen(slowerBy: 1), "--ads-fill", "none", "--config-url", server.ConfigUrl);
        const string Asked = "IEGetCrossPromoData Config files ";
        const string Failed = "USer Craetion failed : fault injected: status 500";
        run.WaitFor(Asked, Soon);
        var askedAt = run.Log.Now;
        run.WaitFor(Failed, Soon);
        ReportPace("configuration held", run.Log.PaceSince(askedAt));
        run.FinishCleanly();

        var ticksWhileHeld = run.Log.TicksBetween(Asked, Failed);
        Assert.True(ticksWhileHeld >= 3, $"frames stopped while the configuration was held ({ticksWhileHeld} heartbeats).\n{run.Describe()}");
        // The failure path: the document the app ships with stands in, and the cache keeps nothing of the failure.
        Assert.Contains("WARNING HTTP/1.1 500 Internal Server Error", run.Log.Lines);
        Assert.Contains("INFO All Data arrives sucessfully", run.Log.Lines);
        Assert.False(PreferenceFile.Texts(install.PreferencesFile).ContainsKey("DefaultConfig"), "a failed fetch was cached");
        // A cut pack is skipped and stores no file, but keeps its part, with the host's validators,
        // for the next start to go on from; a slow one arrives whole; the rate screen came all the same.
        Assert.False(File.Exists(Path.Combine(install.Data, "castle1.mcworld")), "the cut pack was stored");
        Assert.Equal(["castle1.mcworld.download"], Directory.GetFiles(install.Data, "*.download").Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(install.Data, "castle1.mcworld.download.validators")));
        Assert.Equal(server.Fetch("packs/castle-keep.mcworld")[..300], File.ReadAllBytes(Path.Combine(install.Data, "castle1.mcworld.download")));
        foreach (var (file, url) in DemoFiles.SmallPacks.Where(p => p.File != "castle1.mcworld"))
        {
            Assert.Equal(server.Fetch(url), File.ReadAllBytes(Path.Combine(install.Data, file)));
        }
    }

    /// <summary>Frames per second are not asserted (a loaded CI machine may be slow); the pace is reported.</summary>
    private void ReportPace(string what, (double AppSeconds, double WallSeconds) pace) =>
        output.WriteLine($"{what}: {pace.AppSeconds:0.0} s of app time in {pace.WallSeconds:0.0} s of wall time");

    public void Dispose()
    {
        install.Dispose();
        server.Dispose();
    }
}
