using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelune.Bench.Packs;
using Mirelune.DemoServer;

// Download of a large pack from the demo server: the app's pack routine next to curl fetching
// the same address, and each run's peak memory next to the pack's size.
//   dotnet run -c Release --project bench/Packs.Bench -- [--megabytes 200] [--runs 3] [--jit]
// Or a second start's downloading step, every pack unchanged, against the first start's (time and
// bytes read from the network), with the app's own catalogue:
//   dotnet run -c Release --project bench/Packs.Bench -- --second-start [--runs 5]
// The server runs in a process of its own, and every download in a fresh one.
if (args is ["--serve"])
{
    await using var server = await DemoContentServer.StartAsync();
    Console.WriteLine("listening " + server.BaseAddress);
    await Console.In.ReadLineAsync();
    return 0;
}
if (args is ["--streamed", var streamedUrl])
{
    return PackDownloadRun.Streamed(streamedUrl);
}
if (args is ["--streamed", var hashedUrl, var promisedSha256, var promisedSize])
{
    return PackDownloadRun.Streamed(hashedUrl, promisedSha256, long.Parse(promisedSize, CultureInfo.InvariantCulture));
}
if (args is ["--in-memory", var memoryUrl])
{
    return await PackDownloadRun.InMemory(memoryUrl);
}
if (args is ["--catalogue", var serverBase, var dataFolder])
{
    return PackDownloadRun.Catalogue(serverBase, dataFolder);
}

var megabytes = Option("--megabytes", 200);
var runs = Option("--runs", 3);
// The app ships compiled ahead (ReadyToRun, README's "Release build") and curl is native code: the
// children run from such a build, so the routine's first run is not timed compiling itself. With
// --jit they run from this build, compiled as they go.
var children = args.Contains("--jit") ? null : PublishReadyToRun();
using var serverProcess = Start("--serve");
var address = (await serverProcess.StandardOutput.ReadLineAsync())?.Split(' ')[1] ?? throw new InvalidOperationException("the server did not start");
if (args.Contains("--second-start"))
{
    var starts = Enumerable.Range(0, runs).Select(_ => FirstAndSecondStart()).ToArray();
    serverProcess.StandardInput.WriteLine();
    await serverProcess.WaitForExitAsync();
    var firsts = starts.Select(s => s.First).ToArray();
    var seconds = starts.Select(s => s.Second).ToArray();
    Console.WriteLine();
    Console.WriteLine($"first start               {Median(firsts.Select(f => f.Seconds * 1000)):F1} ms, {Median(firsts.Select(f => (double)f.Bytes)):N0} bytes read, {firsts[0].Stored} packs stored, answers {firsts[0].Statuses} (median of {runs})");
    Console.WriteLine($"second start, unchanged   {Median(seconds.Select(f => f.Seconds * 1000)):F1} ms, {Median(seconds.Select(f => (double)f.Bytes)):N0} bytes read, {seconds[0].Stored} packs stored, answers {seconds[0].Statuses} (median of {runs})");
    return 0;
}
var url = $"{address}packs/generated/{megabytes}.mcpack";
Console.WriteLine($"pack: {url}");

// The first request builds the pack into the server's cache; it is not measured. Its bytes give
// the SHA-256 and size a catalogue would promise.
var (sha256, packSize) = CurlDigest(url);
// Alternating, so a machine that gets busier or quieter meanwhile moves all three alike.
var curl = new List<Sample>();
var app = new List<Sample>();
var hashed = new List<Sample>();
for (var i = 0; i < runs; i++)
{
    curl.Add(Curl(url));
    app.Add(Child("--streamed", url));
    hashed.Add(Child("--streamed", url, sha256, packSize.ToString(CultureInfo.InvariantCulture)));
}
var memory = Child("--in-memory", url);
serverProcess.StandardInput.WriteLine();
await serverProcess.WaitForExitAsync();

var size = app[0].Bytes / 1048576.0;
var curlRate = Median(curl.Select(c => c.Bytes / 1048576.0 / c.Seconds));
var appRate = Median(app.Select(a => a.Bytes / 1048576.0 / a.Seconds));
var hashedRate = Median(hashed.Select(a => a.Bytes / 1048576.0 / a.Seconds));
Console.WriteLine();
Console.WriteLine($"pack size                 {size:F1} MiB");
Console.WriteLine($"curl                      {curlRate:F0} MiB/s (median of {runs}; runs {string.Join(", ", curl.Select(c => (c.Bytes / 1048576.0 / c.Seconds).ToString("F0", CultureInfo.InvariantCulture)))})");
Console.WriteLine($"app pack routine          {appRate:F0} MiB/s (median of {runs}), {appRate / curlRate:F2} x curl, without ItemSha256");
Console.WriteLine($"app, hash promised        {hashedRate:F0} MiB/s (median of {runs}), {hashedRate / curlRate:F2} x curl; the hash costs {(1 - hashedRate / appRate) * 100:F1} % against the routine without it");
Console.WriteLine($"  of which                body on disk after {Median(hashed.Select(h => h.BodySeconds * 1000)):F0} ms, checks and move {Median(hashed.Select(h => (h.Seconds - h.BodySeconds) * 1000)):F0} ms, curl's whole run {Median(curl.Select(c => c.Seconds * 1000)):F0} ms (medians)");
Console.WriteLine($"app peak working set      {Median(app.Select(a => a.Peak / 1048576.0)):F0} MiB (before the download {Median(app.Select(a => a.Baseline / 1048576.0)):F0} MiB)");
Console.WriteLine($"whole body in memory      {memory.Bytes / 1048576.0 / memory.Seconds:F0} MiB/s, peak working set {memory.Peak / 1048576.0:F0} MiB (before {memory.Baseline / 1048576.0:F0} MiB)");
return 0;

double Median(IEnumerable<double> values) => values.Order().ElementAt(runs / 2);

// Two starts on one fresh data folder: the first stores every pack, the second finds them unchanged.
(StartSample First, StartSample Second) FirstAndSecondStart()
{
    var folder = Directory.CreateTempSubdirectory("packs-bench-start-");
    try
    {
        return (OneStart(), OneStart());
    }
    finally
    {
        folder.Delete(recursive: true);
    }

    StartSample OneStart()
    {
        using var child = Start("--catalogue", address, folder.FullName);
        var result = child.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))?.Split(' ', 5)
            ?? throw new InvalidOperationException($"a start failed with exit code {child.ExitCode}");
        child.WaitForExit();
        return new StartSample(
            double.Parse(result[1], CultureInfo.InvariantCulture),
            long.Parse(result[2], CultureInfo.InvariantCulture),
            int.Parse(result[3], CultureInfo.InvariantCulture),
            result[4].Trim());
    }
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

Process Start(params string[] arguments)
{
    var info = new ProcessStartInfo(children ?? Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true };
    if (children is null && Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
    {
        // Started as `dotnet Packs.Bench.dll`: the children need the assembly named too.
        info.ArgumentList.Add(typeof(PackDownloadRun).Assembly.Location);
    }
    foreach (var argument in arguments)
    {
        info.ArgumentList.Add(argument);
    }
    return Process.Start(info)!;
}

Sample Child(string mode, params string[] targets)
{
    using var child = Start([mode, .. targets]);
    var lines = child.StandardOutput.ReadToEnd().Split('\n');
    child.WaitForExit();
    var result = lines.FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))?.Split(' ')
        ?? throw new InvalidOperationException($"{mode} run failed with exit code {child.ExitCode}");
    return new Sample(
        double.Parse(result[1], CultureInfo.InvariantCulture),
        long.Parse(result[2], CultureInfo.InvariantCulture),
        long.Parse(result[3], CultureInfo.InvariantCulture),
        long.Parse(result[4], CultureInfo.InvariantCulture),
        double.Parse(result[5], CultureInfo.InvariantCulture));
}

// This benchmark published ReadyToRun beside its build; the path of its program.
static string PublishReadyToRun([CallerFilePath] string source = "")
{
    var project = Path.GetDirectoryName(source)!;
    var output = Path.Combine(project, "bin", "published");
    Console.WriteLine($"publishing the benchmark ReadyToRun to {output}");
    using var publish = Process.Start(new ProcessStartInfo(
        "dotnet",
        ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "quiet"]))!;
    publish.WaitForExit();
    return publish.ExitCode == 0
        ? Path.Combine(output, "Packs.Bench")
        : throw new InvalidOperationException($"dotnet publish failed with exit code {publish.ExitCode}");
}

(string Sha256, long Size) CurlDigest(string target)
{
    var file = Path.GetTempFileName();
    try
    {
        using (var curlProcess = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", file, target]))!)
        {
            curlProcess.WaitForExit();
        }
        using var stream = File.OpenRead(file);
        return (Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)), stream.Length);
    }
    finally
    {
        File.Delete(file);
    }
}

Sample Curl(string target)
{
    var file = Path.GetTempFileName();
    try
    {
        var info = new ProcessStartInfo("curl", ["-s", "-o", file, "-w", "%{time_total} %{size_download}", target]) { RedirectStandardOutput = true };
        using var curlProcess = Process.Start(info)!;
        var parts = curlProcess.StandardOutput.ReadToEnd().Split(' ');
        curlProcess.WaitForExit();
        return new Sample(double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture), 0, 0);
    }
    finally
    {
        File.Delete(file);
    }
}

/// <summary>One download: its time, bytes and memory, and for the routine with a promised size the time until the body was on disk.</summary>
internal readonly record struct Sample(double Seconds, long Bytes, long Peak, long Baseline, double BodySeconds = 0);

internal readonly record struct StartSample(double Seconds, long Bytes, int Stored, string Statuses);
