using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;
using Mirelune.Bench.StartupBench;

// Whole-process start and close, for
//   bare  - bench/BareWindow: raylib alone opening the same 450x800 window and drawing frames;
//   host  - this program with --child: our runtime, desktop driver and frame loop on a one-panel scene;
//   app   - the real app as published (embedded demo server, whole scene, a fresh data folder).
// Each prints a line once its first frame is on screen (bare "first-frame", host and app the
// desktop host's log line); the harness times that from Process.Start, then asks the window to close as a window
// manager would (WM_DELETE_WINDOW) and times the close to the process being gone. Run under a
// display (bench/StartupBench/run.sh uses xvfb-run); the figures are medians over the runs.
// With --whole it times start and quit as whole processes instead: the app with --run-for 0 on a
// fresh data folder against the bare window drawing one frame, launch to exit, in turn.
if (args.Length > 0 && args[0] == "--child")
{
    return RunHostChild();
}

// What the desktop host logs once its first frame is on screen.
const string FirstFrameLine = "The window shows its first frame.";
var runs = 9;
string? bare = null;
string? app = null;
var whole = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length:
            runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--bare" when i + 1 < args.Length:
            bare = args[++i];
            break;
        case "--app" when i + 1 < args.Length:
            app = args[++i];
            break;
        case "--whole":
            whole = true;
            break;
    }
}
var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to this program.");
bare ??= FindBareWindow();
if (whole)
{
    return MeasureWhole(bare, app ?? throw new ArgumentException("--whole needs --app PROGRAM."), runs);
}
var programs = new List<(string Name, string Program, Func<string[]> Arguments, string Signal)>
{
    ("bare", bare, () => ["--until-closed"], "first-frame"),
    ("host", self, () => ["--child"], FirstFrameLine),
};
if (app is not null)
{
    programs.Add(("app", app, () => ["--data-dir", Path.Combine(Path.GetTempPath(), "mirelune-startup-app-" + Guid.NewGuid().ToString("N"))], FirstFrameLine));
}
foreach (var (name, program, _, _) in programs)
{
    Console.WriteLine($"{name}: {program}");
}
Console.WriteLine($"runs: {runs} each, alternating, after one warm-up run of each");

foreach (var p in programs)
{
    Measure(p.Program, p.Arguments(), p.Signal);
}
var results = programs.ToDictionary(p => p.Name, _ => new List<(double First, double Close)>());
for (var i = 0; i < runs; i++)
{
    foreach (var p in programs)
    {
        results[p.Name].Add(Measure(p.Program, p.Arguments(), p.Signal));
    }
}

Console.WriteLine();
Console.WriteLine("            first frame (ms)              close to gone (ms)");
Console.WriteLine("            median    min    max           median    min    max");
foreach (var (name, list) in results)
{
    var first = list.Select(r => r.First).Order().ToArray();
    var close = list.Select(r => r.Close).Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-8} {Median(first),9:F0} {first[0],6:F0} {first[^1],6:F0}       {Median(close),9:F0} {close[0],6:F0} {close[^1],6:F0}"));
}
foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "mirelune-startup-app-*"))
{
    Directory.Delete(folder, recursive: true);
}
var bareFirst = Median(results["bare"].Select(r => r.First).Order().ToArray());
foreach (var name in results.Keys.Where(n => n != "bare"))
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name} / bare, first frame: {Median(results[name].Select(r => r.First).Order().ToArray()) / bareFirst:F2}"));
}
return 0;

static (double First, double Close) Measure(string program, string[] arguments, string signal)
{
    var start = Redirected(program, arguments);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    var first = double.NaN;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (line.Contains(signal, StringComparison.Ordinal))
        {
            first = clock.Elapsed.TotalMilliseconds;
            break;
        }
    }
    if (double.IsNaN(first))
    {
        process.WaitForExit();
        throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode} before a first frame.");
    }
    // Whatever else it says is read and dropped, so it never blocks on a full pipe.
    var rest = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    // The window is asked to close as soon as it is found; the app closes while it starts up.
    while (!X11Close.TrySend("Mirelune"))
    {
#pragma warning disable RS0030 // polls for the app's window, which X11 does not announce to this process
        Thread.Sleep(1);
#pragma warning restore RS0030
    }
    var closedAt = clock.Elapsed.TotalMilliseconds;
    if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
    {
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"{Path.GetFileName(program)} did not end within 30 s of its window's close.");
    }
    var gone = clock.Elapsed.TotalMilliseconds;
#pragma warning disable RS0030 // the app has exited, so the rest of its output has ended; this process has nothing else to do
    rest.Wait();
#pragma warning restore RS0030
    return (first, gone - closedAt);
}

// Start and quit: launch to exit of the app (fresh data folder, --run-for 0) and of the bare
// window (one frame), in turn after a warm-up of each; the ratio is taken pair by pair, so a
// machine whose speed drifts during the run moves both sides of each pair alike.
static int MeasureWhole(string bare, string app, int runs)
{
    Console.WriteLine($"bare: {bare}");
    Console.WriteLine($"app: {app} --run-for 0, a fresh data folder each run");
    Console.WriteLine($"runs: {runs} each, in turn, after one warm-up run of each");
    var appWall = new List<double>();
    var bareWall = new List<double>();
    var ratios = new List<double>();
    for (var i = 0; i <= runs; i++)
    {
        var data = Path.Combine(Path.GetTempPath(), "mirelune-startup-app-" + Guid.NewGuid().ToString("N"));
        var a = RunToExit(app, ["--data-dir", data, "--run-for", "0"]);
        Directory.Delete(data, recursive: true);
        var b = RunToExit(bare, []);
        if (i == 0)
        {
            continue; // the warm-up pair
        }
        appWall.Add(a);
        bareWall.Add(b);
        ratios.Add(a / b);
    }
    double[] Sorted(List<double> list) => [.. list.Order()];
    Console.WriteLine();
    Console.WriteLine("            launch to exit (ms)");
    Console.WriteLine("            median    min    max");
    foreach (var (name, list) in new[] { ("bare", bareWall), ("app", appWall) })
    {
        var sorted = Sorted(list);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8} {Median(sorted),9:F0} {sorted[0],6:F0} {sorted[^1],6:F0}"));
    }
    var pairs = Sorted(ratios);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"app / bare, pair by pair: median {Median(pairs):F2} (min {pairs[0]:F2}, max {pairs[^1]:F2})"));
    return 0;
}

static double RunToExit(string program, string[] arguments)
{
    var start = Redirected(program, arguments);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
    // Its output is read and dropped as it comes, so it never blocks on a full pipe.
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
    {
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"{Path.GetFileName(program)} did not end within 30 s.");
    }
    var wall = clock.Elapsed.TotalMilliseconds;
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode}.");
    }
    return wall;
}

// How both measures start a child: its output and errors piped to this process.
static ProcessStartInfo Redirected(string program, string[] arguments)
{
    var start = new ProcessStartInfo(program)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }
    return start;
}

static double Median(double[] sorted) =>
    sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

static string FindBareWindow()
{
    // This program lives in bench/StartupBench/bin/<Configuration>/<framework>/; BareWindow beside it.
    var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
    var framework = here.Name;
    var configuration = here.Parent!.Name;
    var bench = here.Parent.Parent!.Parent!.Parent!.FullName;
    var name = OperatingSystem.IsWindows() ? "BareWindow.exe" : "BareWindow";
    var path = Path.Combine(bench, "BareWindow", "bin", configuration, framework, name);
    return File.Exists(path) ? path : throw new FileNotFoundException($"Build bench/BareWindow in {configuration} first.", path);
}

static int RunHostChild()
{
    var folder = Path.Combine(Path.GetTempPath(), "mirelune-startup-" + Guid.NewGuid().ToString("N"));
    try
    {
        using var runtime = new EngineRuntime(AppPaths.ForUser(folder));
        runtime.CreateNode("Camera").AddComponent<Camera>();
        var panel = runtime.CreateNode("panel");
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(108, 192), new Vector2(864, 1536));
        panel.AddComponent<Image>().Color = Color.FromRgb(60, 120, 200);
        Log.AddSink(new ConsoleLogSink());
        // No run time: it runs until its window is closed, and logs its first frame as the app does.
        // Titled as the app's window, which the harness closes by its title.
        return DesktopHost.Run(runtime, new HostOptions(), window: new DesktopOptions { Title = "Mirelune" });
    }
    finally
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
