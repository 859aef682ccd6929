using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Video;

// dotnet run -c Release --project bench/Video.Bench
//
// Decoding a 10-second 360x640 Motion JPEG video at 30 frames per second, written by the demo
// server's generator: the CPU seconds the player spends per second of video (every thread of the
// process: decoding, conversion and the frame loop's copy), next to ffmpeg decoding the same file
// to RGBA pictures as the player does (`ffmpeg -threads 1 -i file -f rawvideo -pix_fmt rgba -y
// /dev/null`), and the player's share of the main thread in a 60 fps frame loop.

const int Width = 360;
const int Height = 640;
const int Rate = 30;
const double Seconds = 10;
const int Runs = 5;

var folder = Path.Combine(Path.GetTempPath(), "mirelune-video-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var path = Path.Combine(folder, "clip.mp4");
    File.WriteAllBytes(path, PromoMedia.Video("brick-racer", Width, Height, Rate, Seconds));
    Console.WriteLine($"Video: {Width}x{Height}, {Rate} fps, {Seconds} s, Motion JPEG, {new FileInfo(path).Length / 1024} KiB");
    Console.WriteLine();

    PlayThrough(path, Width, Height);
    var full = Median(Enumerable.Range(0, Runs).Select(_ => PlayThrough(path, Width, Height)).ToList());
    var half = Median(Enumerable.Range(0, Runs).Select(_ => PlayThrough(path, Width / 2, Height / 2)).ToList());

    Console.WriteLine("| Decoder | CPU s per video s | Main thread per shown frame | Share of a 60 fps frame |");
    Console.WriteLine("|---|---|---|---|");
    Console.WriteLine($"| player, target {Width}x{Height} | {full.CpuPerVideoSecond:F3} | {full.MainMsPerFrame:F3} ms | {full.MainMsPerFrame / (1000.0 / 60) * 100:F1} % |");
    Console.WriteLine($"| player, target {Width / 2}x{Height / 2} (the play screen's box) | {half.CpuPerVideoSecond:F3} | {half.MainMsPerFrame:F3} ms | {half.MainMsPerFrame / (1000.0 / 60) * 100:F1} % |");

    if (FfmpegProgram.Find() is { } ffmpeg)
    {
        foreach (var threads in new[] { "auto", "1" })
        {
            var cpu = Enumerable.Range(0, Runs).Select(_ => FfmpegCpu(ffmpeg, path, threads)).Order().ElementAt(Runs / 2) / Seconds;
            Console.WriteLine($"| ffmpeg -threads {threads} to RGBA | {cpu:F3} | - | - |");
            Console.WriteLine($"| ratio player {Width}x{Height} / ffmpeg -threads {threads} | {full.CpuPerVideoSecond / cpu:F2} | | |");
            Console.WriteLine($"| ratio player {Width / 2}x{Height / 2} / ffmpeg -threads {threads} | {half.CpuPerVideoSecond / cpu:F2} | | |");
        }
    }
    else
    {
        Console.WriteLine("| ffmpeg | not on PATH: no comparison | | |");
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// Plays the video once at its own rate in a stepped loop of 60 frames per second, never letting
// the loop run ahead of the decoder (each frame waits, sleeping, until the next picture is
// decoded), so the process's CPU time is the work of one play-through and nothing else.
static Result PlayThrough(string path, int targetWidth, int targetHeight)
{
    using var host = new SteppedHost(frameStep: 1f / 60f);
    var player = host.Runtime.CreateNode("Player").AddComponent<VideoPlayer>();
    player.TargetTexture = new RenderTexture(targetWidth, targetHeight);
    var ended = false;
    player.LoopPointReached += _ => ended = true;
    host.Step();
    player.Url = path;
    player.Play();
    while (player.Frame < 0)
    {
#pragma warning disable RS0030 // the stepped loop waits in wall time for the decoder's thread; sleeping spends no CPU
        Thread.Sleep(1);
#pragma warning restore RS0030
        host.Step();
    }

    var process = Process.GetCurrentProcess();
    process.Refresh();
    var cpuStart = process.TotalProcessorTime;
    var main = TimeSpan.Zero;
    var shown = 0;
    var clock = new Stopwatch();
    while (!ended)
    {
        var before = player.Frame;
        clock.Restart();
        host.Step();
        clock.Stop();
        if (player.Frame != before)
        {
            main += clock.Elapsed;
            shown++;
        }
        else
        {
            // A frame with nothing new: the next picture is not due yet, or not decoded yet.
            // Sleeping costs no CPU, so only the work of playing is counted.
#pragma warning disable RS0030 // the stepped loop waits in wall time for the decoder's thread; sleeping spends no CPU
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }
    process.Refresh();
    var cpu = (process.TotalProcessorTime - cpuStart).TotalSeconds;
    return new Result(cpu / player.Length, main.TotalMilliseconds / Math.Max(1, shown));
}

static Result Median(List<Result> results) =>
    new(results.Select(r => r.CpuPerVideoSecond).Order().ElementAt(results.Count / 2), results.Select(r => r.MainMsPerFrame).Order().ElementAt(results.Count / 2));

// ffmpeg's own account of its CPU time: -benchmark prints "bench: utime=…s stime=…s rtime=…s".
static double FfmpegCpu(string ffmpeg, string path, string threads)
{
    var info = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var argument in new[] { "-hide_banner", "-nostdin", "-benchmark", "-threads", threads, "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null" })
    {
        info.ArgumentList.Add(argument);
    }
    using var process = Process.Start(info)!;
    var errors = process.StandardError.ReadToEnd();
    process.WaitForExit();
    var match = Regex.Match(errors, @"utime=([\d.]+)s stime=([\d.]+)s");
    if (!match.Success)
    {
        throw new InvalidOperationException("ffmpeg printed no benchmark line: " + errors);
    }
    return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) + double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
}

internal readonly record struct Result(double CpuPerVideoSecond, double MainMsPerFrame);
