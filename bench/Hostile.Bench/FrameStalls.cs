using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirelune.DemoServer;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Hostile;
using ZelvanSdk;

namespace Mirelune.Bench.Hostile;

/// <summary>
/// How long the frame thread is held by a large preference store or a configuration that lists
/// 500 promoted apps: the app's own scene on the stepped host, against the demo server, each frame
/// timed by the wall clock while the app starts (the store read, the scene built, the configuration
/// fetched, parsed and cached, the first media fetched) and while the more-apps screen opens.
/// </summary>
internal static class FrameStalls
{
    private const int Apps = 500;

    public static void Run(string folder)
    {
        using var demo = DemoContentServer.Start();
        using var hostile = new HostileServer();
        var many = ConfigWithApps(demo, Apps);
        hostile.Serve("/config/mirelune.json", HostileAnswer.Text(many));
        var manyUrl = hostile.Url("/config/mirelune.json");
        var demoUrl = AppSettings.ForServer(demo.BaseAddress).ConfigUrl;

        // Once unmeasured, so the runtime's first compilation of each path counts in no case.
        Case(folder, "warm-up", demo, manyUrl, Store(many, paddingChars: 0), print: false);
        Console.WriteLine();
        Console.WriteLine("| case | runtime made (store read) | scene built, and its first frame | longest later frame, to the media cached | longest frame, more-apps opening |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        Case(folder, "demo configuration, 9 KB store", demo, demoUrl, Store(many: null, paddingChars: 0));
        Case(folder, $"{Apps} promoted apps, the document cached before", demo, manyUrl, Store(many, paddingChars: 0));
        Case(folder, $"{Apps} promoted apps, fetched first", demo, manyUrl, Store(many: null, paddingChars: 0));
        Case(folder, $"{Apps} promoted apps, the document cached before", demo, manyUrl, Store(many, paddingChars: 0));
        Case(folder, "31 MB store (read), 500 apps", demo, manyUrl, Store(many, paddingChars: 30 * 1024 * 1024));
        Case(folder, "36 MB store (over the budget: set aside), 500 apps", demo, manyUrl, Store(many, paddingChars: 36 * 1024 * 1024));
    }

    private static void Case(string folder, string what, DemoContentServer demo, string configUrl, byte[] store, bool print = true)
    {
        var data = Path.Combine(folder, "stalls-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "preferences.json"), store);
        GC.Collect();

        var clock = Stopwatch.StartNew();
        using var host = new SteppedHost(data);
        var made = clock.Elapsed;
        host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1);
        var settings = AppSettings.ForServer(demo.BaseAddress) with { AdsFill = false, ConfigUrl = configUrl };
        var building = Stopwatch.GetTimestamp();
        host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        var built = Stopwatch.GetElapsedTime(building);
        var first = Frame(host);

        var later = default(Timed);
        var wall = Stopwatch.StartNew();
        bool Cached() => ZelvanSdkManager.Instance?.crossPromoAssetsRoot.data is { Count: > 0 } apps
            && apps.Take(20).All(a => a.isIconDownloaded && a.isBannerDownloaded && a.isVideoDownloaded);
        while (!Cached() && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            later = Max(later, Frame(host));
        }
        for (var i = 0; i < 120; i++)
        {
            later = Max(later, Frame(host));
        }

        Tap(host, "StartButton");
        var ui = UiManager.instance!;
        ui.welcomeScreen!.SetActive(false);
        ui.SplashCharacter!.SetActive(false);
        ui.playScreen!.SetActive(true);
        host.Step(2);
        Tap(host, "MoreAppsButton", step: false);
        var opening = default(Timed);
        for (var i = 0; i < 60; i++)
        {
            opening = Max(opening, Frame(host));
        }
        var open = host.Runtime.Find("AllGamesScreenObject") is { ActiveInHierarchy: true } ? "" : " (did not open)";
        if (!print)
        {
            return;
        }
        Console.WriteLine($"| {what} ({store.Length / 1024.0 / 1024.0:N1} MB file) | {Ms(made)} | {Ms(built)} + {first} | {later}{(Cached() ? "" : " (not all cached)")} | {opening}{open} |");
    }

    private static void Tap(SteppedHost host, string name, bool step = true)
    {
        var target = host.Runtime.Root.SelfAndDescendants().Last(n => n.Name == name && n.ActiveInHierarchy);
        host.Runtime.Input.QueueTap(target.GetComponent<RectTransform>()!.WorldRect.Center);
        if (step)
        {
            host.Step(2);
        }
    }

    /// <summary>One frame's wall time, and whether a full collection ran in it.</summary>
    private static Timed Frame(SteppedHost host)
    {
        var collections = GC.CollectionCount(2);
        var younger = GC.CollectionCount(1);
        var started = Stopwatch.GetTimestamp();
        host.Step();
        var t = new Timed(Stopwatch.GetElapsedTime(started), GC.CollectionCount(2) > collections);
        if (Environment.GetEnvironmentVariable("STALL_DEBUG") is not null && t.Time.TotalMilliseconds > 6)
        {
            Console.WriteLine($"  frame at {host.Runtime.Clock.Time:N3} s: {t}; gen1 collections in it: {GC.CollectionCount(1) - younger}");
        }
        return t;
    }

    private static Timed Max(Timed a, Timed b) => a.Time >= b.Time ? a : b;

    private static string Ms(TimeSpan t) => $"{t.TotalMilliseconds:N1} ms";

    private readonly record struct Timed(TimeSpan Time, bool FullCollection)
    {
        public override string ToString() => Ms(Time) + (FullCollection ? " (a full GC in it)" : "");
    }

    /// <summary>A preference file with consent given, the document cached when given, and padding texts of that many characters in all.</summary>
    private static byte[] Store(string? many, int paddingChars)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("ints");
            json.WriteNumber(ZelvanSdkManager.PrivacyAcceptedKey, 1);
            for (var i = 0; i < 200; i++)
            {
                json.WriteNumber($"SkinUnlocked{i}", 1);
            }
            json.WriteEndObject();
            json.WriteStartObject("texts");
            if (many is not null)
            {
                json.WriteString(ZelvanSdkManager.DefaultConfigKey, many);
            }
            // Texts of at most 8 M characters each: one text has a budget of its own.
            for (var left = paddingChars; left > 0; left -= 8 * 1024 * 1024)
            {
                json.WriteString($"Padding{left}", new string('p', Math.Min(left, 8 * 1024 * 1024)));
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The demo server's document with its first app repeated that many times, each under a name of its own and the demo's media.</summary>
    private static string ConfigWithApps(DemoContentServer demo, int count)
    {
        using var client = new HttpClient();
        var address = new Uri(demo.BaseAddress, DemoContentServer.ConfigPath);
#pragma warning disable RS0030 // a benchmark's set-up, before any frame runs
        var text = client.GetStringAsync(address).GetAwaiter().GetResult();
#pragma warning restore RS0030
        var document = JsonNode.Parse(text)!.AsObject();
        var listed = document["data"]!.AsArray();
        var apps = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var app = listed[i % listed.Count]!.DeepClone().AsObject();
            app["appname"] = $"{app["appname"]}{i}";
            apps.Add(app);
        }
        document["data"] = apps;
        return Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(document));
    }
}
