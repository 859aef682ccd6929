/*
 * Turns the command line into an immutable set of options, and throws a FormatException with a
 * readable message at the first argument it can't accept. Parse walks the arguments once, copying
 * the record with one property changed for each option, while the small parsers below it check
 * numbers and words. Options not given keep their defaults, mostly null, so a reader can tell "not
 * given" from a value. Budgets then lays the two budget options over InputBudgets.Default each
 * time it is read.
 */
using System.Globalization;
using Mirelune.Engine.Budgets;

namespace Mirelune.Engine.Hosting;

/// <summary>The command line shared by the window and the headless run.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Null when not given; the text is kept as typed, and Parse doesn't check that such a folder
    /// exists.
    /// </summary>
    public string? DataDir { get; init; }

    public string? ConfigUrl { get; init; }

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

    public string? PicturesDir { get; init; }

    /// <summary>A skin file to open the skin viewer on.</summary>
    public string? SkinFile { get; init; }

    /// <summary>Whether the simulated ad networks fill requests.</summary>
    public bool AdsFill { get; init; } = true;

    /// <summary>Print every log line whole on the console too (it cuts long ones otherwise).</summary>
    public bool Verbose { get; init; }

    /// <summary>The window of the minimum transfer rate, when not the budget's own.</summary>
    public double? RateWindow { get; init; }

    /// <summary>How many promoted apps the media cache fetches, when not the budget's own.</summary>
    public int? PromotedApps { get; init; }

    /// <summary>The input budgets with the command line's changes.</summary>
    public InputBudgets Budgets => InputBudgets.Default with
    {
        MinTransferRateWindow = RateWindow is { } window ? TimeSpan.FromSeconds(window) : InputBudgets.Default.MinTransferRateWindow,
        PromotedAppsFetched = PromotedApps ?? InputBudgets.Default.PromotedAppsFetched,
    };

    /// <summary>
    /// Plain text kept by hand: a new option in Parse, or a changed default in InputBudgets, has to
    /// be repeated here.
    /// </summary>
    public const string Usage = """
        Options:
          --data-dir DIR       data folder and preference store (default: the user's folders)
          --config-url URL     use this configuration document instead of the embedded server's
          --headless           no window; the same frames, clock and scene
          --run-for SECONDS    quit after this much app time
          --script FILE        drive the app: lines `wait S`, `wait-log TEXT`, `wait-active NAME`, `tap NAME`,
                               `key NAME`, `shot FILE`, `expect-active NAME`; a failed expectation exits non-zero
          --screenshot FILE    save the window's picture when the run ends
          --log FILE           every debug line as `LEVEL message`
          --verbose            print every line whole on the console too (it cuts long ones at 400 characters)
          --pictures-dir DIR   where the gallery saver writes (default: the user's Pictures folder)
          --ads-fill all|none  whether the simulated ad networks fill requests (default all)
          --skin FILE          open on the skin viewer showing this skin file (a 64x32 or 64x64 PNG)
          --rate-window SECONDS  a request slower than 1 KB/s over this long fails (default 30)
          --promoted-apps N    fetch promotion media for the first N promoted apps (default 20)
        """;

    /// <summary>Reads the options; a bad command line throws with a message for the user.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the argument after the option and moves the loop's own index onto it, so the
            // loop's i++ then steps past it. With `--run-for 5 --headless`, i goes from 0 to 1
            // here and the next option is read at 2.
            string Value()
            {
                // A following option is not swallowed as a value: `--data-dir --headless` fails.
                // One dash passes, so `--run-for -1` gets as far as ParseSeconds, which refuses
                // it.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{name} needs a value.");
                }
                return args[++i];
            }

            // Only the matching arm runs, so Value() consumes an argument just for options that
            // need one. When an option is repeated, the last one wins.
            options = name switch
            {
                "--data-dir" => options with { DataDir = Value() },
                "--config-url" => options with { ConfigUrl = Value() },
                "--headless" => options with { Headless = true },
                "--verbose" => options with { Verbose = true },
                "--run-for" => options with { RunFor = ParseSeconds(name, Value()) },
                "--script" => options with { ScriptFile = Value() },
                "--screenshot" => options with { ScreenshotFile = Value() },
                "--log" => options with { LogFile = Value() },
                "--pictures-dir" => options with { PicturesDir = Value() },
                "--ads-fill" => options with { AdsFill = ParseFill(Value()) },
                "--skin" => options with { SkinFile = Value() },
                "--rate-window" => options with { RateWindow = ParseWindow(name, Value()) },
                "--promoted-apps" => options with { PromotedApps = ParseCount(name, Value()) },
                _ => throw new FormatException($"Unknown option '{name}'."),
            };
        }
        return options;
    }

    /// <summary>
    /// Invariant culture makes "0.5" read the same on every machine. Zero is accepted; negative
    /// numbers, NaN and infinity are refused.
    /// </summary>
    private static double ParseSeconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"{name} takes a number of seconds, not '{text}'.");

    /// <summary>
    /// Same rules as ParseSeconds, but zero is refused too, with its own message.
    /// </summary>
    private static double ParseWindow(string name, string text) =>
        ParseSeconds(name, text) is var seconds and > 0 ? seconds : throw new FormatException($"{name} takes a number of seconds above 0, not '{text}'.");

    /// <summary>
    /// NumberStyles.None allows digits alone, so "-1", "+5" and " 5" fail, as does a number too big
    /// for an int; 0 passes.
    /// </summary>
    private static int ParseCount(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            ? count
            : throw new FormatException($"{name} takes a whole number, not '{text}'.");

    /// <summary>
    /// Matches exactly, case included: "All" is refused.
    /// </summary>
    private static bool ParseFill(string text) => text switch
    {
        "all" => true,
        "none" => false,
        _ => throw new FormatException($"--ads-fill takes 'all' or 'none', not '{text}'."),
    };
}
