namespace Mirelune.Engine.Video;

/// <summary>Finds the ffmpeg program on PATH; the player hands it the codecs it does not read itself.</summary>
public static class FfmpegProgram
{
    /// <summary>The full path of ffmpeg, or null when PATH has none.</summary>
    public static string? Find()
    {
        var name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(folder, name);
                if (Path.IsPathRooted(candidate) && File.Exists(candidate))
                {
                    return candidate;
                }
            }
            catch (ArgumentException)
            {
                // A PATH entry with characters no path may hold names no program.
            }
        }
        return null;
    }
}
