using System.Diagnostics;
using Mirelune.Engine.Video;

namespace Mirelune.Engine.Tests.Video;

/// <summary>Runs ffmpeg for tests that compare with it; only called by tests that skip without it.</summary>
internal static class FfmpegRun
{
    /// <summary>Makes a file with ffmpeg from the given input and codec arguments.</summary>
    public static string Make(string folder, string name, params string[] arguments)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        Run([.. arguments, "-y", path]);
        return path;
    }

    /// <summary>Runs ffmpeg quietly and returns what it wrote to its output.</summary>
    public static byte[] Run(params string[] arguments)
    {
        var info = new ProcessStartInfo(FfmpegProgram.Find()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", .. arguments])
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
#pragma warning disable RS0030 // ffmpeg has exited, so its error output is complete
        Assert.True(process.ExitCode == 0, $"ffmpeg failed: {errors.GetAwaiter().GetResult()}");
#pragma warning restore RS0030
        return output.ToArray();
    }
}
