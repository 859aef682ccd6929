namespace Mirelune.Engine.Hosting;

/// <summary>The engine's own options, which the window and the headless run share.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Null when not given; the text is kept as typed, and Parse doesn't check that such a folder
    /// exists.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// A flag that takes no value: `--headless false` fails, because "false" is then read as an
    /// unknown option.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this much app time, in seconds.</summary>
    public double? RunFor { get; init; }

    public string? ScriptFile { get; init; }

    public string? ScreenshotFile { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Print every log line whole on the console too (it cuts long ones otherwise).</summary>
    public bool Verbose { get; init; }
}
