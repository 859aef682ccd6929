using System.Diagnostics;
using System.Globalization;
using Mirelune.Bench.PagerFps;

// Frames per second of two screens of the app in the real window, vsync off and no frame cap, so
// the figure is throughput: the server-skin pager with its four turning previews, and the skin
// viewer with its one large figure. Next to each, bench/PagerFpsBare draws the same rectangles,
// texts and textured boxes from a sketch of the screen with raylib alone. Besides the rate, each
// run reports its main thread's CPU time per frame, where our engine's cost shows when the
// rasteriser (software GL here, on threads of its own) sets the rate. Every run is a fresh
// process (raylib allows one window per process); runs alternate, figures are medians. With
// --pictures DIR the first runs also save their pictures there, to compare by eye.
//   bench/PagerFps/run.sh [--runs 5] [--seconds 5] [--pictures DIR]
if (args.Length > 0 && args[0] == "--child")
{
    return PagerFpsChild.Run(args[1], double.Parse(args[2], CultureInfo.InvariantCulture), args.Length > 3 ? args[3] : null);
}

var runs = 5;
var seconds = 5.0;
string? pictures = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--pictures": pictures = Directory.CreateDirectory(args[i + 1]).FullName; break;
        default: throw new ArgumentException($"unknown option '{args[i]}'");
    }
}
var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to this program.");
var bare = FindBare();
Console.WriteLine($"{runs} runs of {seconds} s each per program and screen, alternating; 450x800 window, 4x MSAA, vsync off");
Console.WriteLine();
Console.WriteLine("screen    app fps (min-max)   bare fps (min-max)   fps app/bare   app cpu ms  bare cpu ms  cpu app/bare");
foreach (var screen in new[] { "pager", "viewer", "viewer-looks" })
{
    var sketch = Directory.CreateTempSubdirectory("pager-fps-").FullName;
    try
    {
        var app = new List<(double Fps, double Cpu)> { Measure(self, ["--child", screen, Text(seconds), sketch]) };
        var plain = new List<(double Fps, double Cpu)>();
        if (pictures is not null)
        {
            File.Copy(Path.Combine(sketch, "app.png"), Path.Combine(pictures, screen + "-app.png"), overwrite: true);
        }
        for (var i = 0; i < runs; i++)
        {
            string[] picture = pictures is not null && i == 0 ? [Path.Combine(pictures, screen + "-bare.png")] : [];
            plain.Add(Measure(bare, [Path.Combine(sketch, "sketch.json"), Text(seconds), .. picture]));
            if (app.Count < runs)
            {
                app.Add(Measure(self, ["--child", screen, Text(seconds)]));
            }
        }
        var (a, b) = (Median(app.Select(r => r.Fps)), Median(plain.Select(r => r.Fps)));
        var (aCpu, bCpu) = (Median(app.Select(r => r.Cpu)), Median(plain.Select(r => r.Cpu)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{screen,-9} {a,5:F0} ({app.Min(r => r.Fps),3:F0}-{app.Max(r => r.Fps),3:F0})     {b,5:F0} ({plain.Min(r => r.Fps),3:F0}-{plain.Max(r => r.Fps),3:F0})    {a / b,11:F2}   {aCpu,10:F3}  {bCpu,11:F3}  {aCpu / bCpu,12:F2}"));
    }
    finally
    {
        Directory.Delete(sketch, recursive: true);
    }
}
return 0;

static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

static (double Fps, double Cpu) Measure(string program, string[] arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }
    using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    double? fps = null;
    double? cpu = null;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("fps ", StringComparison.Ordinal))
        {
            fps = double.Parse(line[4..], CultureInfo.InvariantCulture);
        }
        else if (line.StartsWith("cpu ", StringComparison.Ordinal))
        {
            cpu = double.Parse(line[4..], CultureInfo.InvariantCulture);
        }
    }
    process.WaitForExit();
    return process.ExitCode == 0 && fps is { } rate && cpu is { } time
        ? (rate, time)
        : throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} exited with {process.ExitCode} and no figure.");
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string FindBare()
{
    // This program lives in bench/PagerFps/bin/<Configuration>/<framework>/; the bare one beside it.
    var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
    var bench = here.Parent!.Parent!.Parent!.Parent!.FullName;
    var name = OperatingSystem.IsWindows() ? "PagerFpsBare.exe" : "PagerFpsBare";
    var path = Path.Combine(bench, "PagerFpsBare", "bin", here.Parent.Name, here.Name, name);
    return File.Exists(path) ? path : throw new FileNotFoundException($"Build bench/PagerFpsBare in {here.Parent.Name} first.", path);
}
