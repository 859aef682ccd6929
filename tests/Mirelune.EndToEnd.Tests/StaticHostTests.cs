using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The demo content exported as plain files and served by nginx, a server nobody here wrote: the
/// app works against it as against the demo server, a start with every pack unchanged moves no
/// pack body, and a large pack cut off by a killed run goes on from where it stopped.
/// </summary>
public sealed class StaticHostTests(ITestOutputHelper output) : IDisposable
{
    private const string LargePackPath = "/" + DemoFiles.LargePackUrl;

    // The large pack at the demo server's pace (about four seconds), so a run can be killed in the middle of it.
    private const int LargePackBytesPerSecond = 12 * 1024 * 1024;

    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);

    private readonly AppInstall install = new("static-host");

    private string Export => Path.Combine(install.Root, "export");

    [SkippableFact]
    public void Packs_from_nginx_are_stored_then_asked_for_only_if_changed_and_a_cut_one_resumes_byte_for_byte()
    {
        var unavailable = NginxHost.Unavailable();
        Skip.If(unavailable is not null, unavailable);
        // nginx takes its port at once, before the export that names it: a free port is free only for a moment.
        using var nginx = NginxHost.Start(Export, DemoServerProcess.FreePort(), LargePackPath, LargePackBytesPerSecond);
        var baseUrl = nginx.BaseAddress.ToString();
        using (var exporter = AppProcess.Start("Mirelune.DemoServer.dll", ["--export", Export, "--base-url", baseUrl]))
        {
            Assert.True(exporter.WaitForExit(TimeSpan.FromMinutes(2)) && exporter.ExitCode == 0, $"the export failed:\n{exporter.Output}");
        }
        string[] options = ["--ads-fill", "none", "--config-url", baseUrl + "config/mirelune.json"];
        PreferenceFile.Write(install.PreferencesFile, new Dictionary<string, int> { ["PrivacyAccepted"] = 1 });

        // First start: every pack arrives whole and the promotion media is cached.
        using (var first = install.Start(Road(), options))
        {
            first.FinishCleanly();
        }
        var firstRequests = PackRequests(nginx, 0);
        Assert.Equal(5, firstRequests.Length);
        Assert.All(firstRequests, r => Assert.Equal(200, r.Status));
        AssertPacksAreTheExported();
        var promotion = DemoFiles.PromotionFiles(install.Data);
        Assert.NotEmpty(promotion);
        foreach (var file in promotion)
        {
            Assert.Equal(ExportedBytes(DemoFiles.PromoUrl(Path.GetFileName(file))), File.ReadAllBytes(file));
        }

        // Second start: nginx answers 304 for every pack and sends no pack body.
        var seen = nginx.Requests().Count;
        using (var second = install.Start(Road(), options))
        {
            second.FinishCleanly();
            Assert.Equal(5, second.Log.Count("is unchanged on its host"));
        }
        var secondRequests = PackRequests(nginx, seen);
        Assert.Equal(5, secondRequests.Length);
        Assert.All(secondRequests, r => Assert.Equal((304, 0L), (r.Status, r.Bytes)));
        AssertPacksAreTheExported();

        // The host publishes the large pack anew; the start that fetches it is killed halfway.
        File.SetLastWriteTimeUtc(Path.Combine(Export, DemoFiles.LargePackUrl), DateTime.UtcNow.AddMinutes(1));
        var stored = Path.Combine(install.Data, DemoFiles.LargePack);
        var earlier = SHA256.HashData(File.ReadAllBytes(stored));
        var partial = stored + ".download";
        using (var killed = install.Start(Road(), options))
        {
            Assert.True(
                killed.Log.WaitUntil(() => File.Exists(partial) && new FileInfo(partial).Length > 8 * 1024 * 1024, Soon, killed.App),
                $"the new large pack never started to arrive.\n{killed.Describe()}");
            killed.App.Kill();
        }
        var kept = new FileInfo(partial).Length;
        output.WriteLine($"killed with {kept} bytes of the large pack on disk");
        Assert.Equal(earlier, SHA256.HashData(File.ReadAllBytes(stored)));

        // The next start fetches only the rest (206) after what the part's record vouches for,
        // which is at most what was on disk, and the stored pack is the exported file.
        seen = nginx.Requests().Count;
        const string ResumedLine = "INFO Pack 5 was resumed after byte ";
        long resumedFrom;
        using (var resumed = install.Start(Road(), options))
        {
            resumed.FinishCleanly();
            var line = Assert.Single(resumed.Log.Lines, l => l.StartsWith(ResumedLine, StringComparison.Ordinal));
            resumedFrom = long.Parse(line[ResumedLine.Length..].TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.InRange(resumedFrom, 1, kept);
        var large = Assert.Single(PackRequests(nginx, seen), r => r.Path == LargePackPath);
        Assert.Equal(206, large.Status);
        Assert.Equal(new FileInfo(Path.Combine(Export, DemoFiles.LargePackUrl)).Length - resumedFrom, large.Bytes);
        AssertPacksAreTheExported();
        Assert.Empty(Directory.GetFiles(install.Data, "*.download"));
    }

    private static AppScript Road() => new AppScript(heartbeat: false).ToDownloads(consent: false).ToRateScreen();

    private static (string Path, int Status, long Bytes)[] PackRequests(NginxHost nginx, int from) =>
        [.. nginx.Requests().Skip(from).Where(r => r.Method == "GET" && r.Path.StartsWith("/packs/", StringComparison.Ordinal)).Select(r => (r.Path, r.Status, r.Bytes))];

    private byte[] ExportedBytes(string path) => File.ReadAllBytes(Path.Combine(Export, path));

    private void AssertPacksAreTheExported()
    {
        foreach (var (file, url) in DemoFiles.SmallPacks.Append((DemoFiles.LargePack, DemoFiles.LargePackUrl)))
        {
            Assert.True(SHA256.HashData(ExportedBytes(url)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(Path.Combine(install.Data, file)))), $"{file} is not the exported {url}");
        }
    }

    public void Dispose() => install.Dispose();
}
