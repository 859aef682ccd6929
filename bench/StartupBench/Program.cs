using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;

// Whole-process startup: launch to first frame on screen, and launch to exit, for
//   bare  - bench/BareWindow: raylib alone opening the same 450x800 window and drawing one frame;
//   host  - this program with --child: our runtime, desktop driver and frame loop on a one-panel scene.
// Each child prints "first-frame" once its first frame is presented. Run under a display
// (bench/StartupBench/run.sh uses xvfb-run); the figures are medians over the runs.
if (args.Length > 0 && args[0] == "--child")
{
    return RunHostChild();
}

var runs = 9;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length)
    {
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
}
var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to this program.");
var bare = FindBareWindow();
Console.WriteLine($"bare: {bare}");
Console.WriteLine($"host: {self} --child");
Console.WriteLine($"runs: {runs} each, alternating, after one warm-up run of each");

Measure(bare, "");
Measure(self, "--child");
var results = new Dictionary<string, List<(double First, double Exit)>> { ["bare"] = [], ["host"] = [] };
for (var i = 0; i < runs; i++)
{
    results["bare"].Add(Measure(bare, ""));
    results["host"].Add(Measure(self, "--child"));
}

Console.WriteLine();
Console.WriteLine("            first frame (ms)              exit (ms)");
Console.WriteLine("            median    min    max           median    min    max");
foreach (var (name, list) in results)
{
    var first = list.Select(r => r.First).Order().ToArray();
    var exit = list.Select(r => r.Exit).Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-8} {Median(first),9:F0} {first[0],6:F0} {first[^1],6:F0}       {Median(exit),9:F0} {exit[0],6:F0} {exit[^1],6:F0}"));
}
return 0;

static (double First, double Exit) Measure(string program, string arguments)
{
    var start = new ProcessStartInfo(program, arguments)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    double first = double.NaN;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (line == "first-frame" && double.IsNaN(first))
        {
            first = clock.Elapsed.TotalMilliseconds;
        }
    }
    process.WaitForExit();
    var exit = clock.Elapsed.TotalMilliseconds;
    if (process.ExitCode != 0 || double.IsNaN(first))
    {
        throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} exited with {process.ExitCode} before a first frame.");
    }
    return (first, exit);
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
        using var driver = new DesktopDriver(runtime);
        // RunFor 0: the first frame is also the last.
        return new FrameLoop(runtime, new FirstFrameSignal(driver), runFor: 0).Run();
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

/// <summary>Says "first-frame" on standard output once the first frame has been presented.</summary>
internal sealed class FirstFrameSignal(IFrameDriver inner) : IFrameDriver
{
    private bool signalled;

    public bool CloseRequested => inner.CloseRequested;

    public float BeginFrame() => inner.BeginFrame();

    public void Draw() => inner.Draw();

    public bool Capture(string path) => inner.Capture(path);

    public void EndFrame()
    {
        inner.EndFrame();
        if (!signalled)
        {
            signalled = true;
            Console.WriteLine("first-frame");
            Console.Out.Flush();
        }
    }
}
