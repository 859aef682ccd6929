using System.CommandLine;
using System.CommandLine.Help;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// The command line of an app on the engine: the engine's own options (<see cref="HostOptions"/>)
/// and those the app declares, parsed as one. The parser gives the errors, the help text and the
/// spellings: `--run-for 3`, `--run-for=3` and `--run-for:3`, and -h, --help, -? or /? for help.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>The longest --run-for: a week.</summary>
    public const double MaxRunSeconds = 7 * 24 * 3600;

    private readonly Command command;

    private readonly Option<string> dataDir = Valued("--data-dir", "DIR", "data folder and preference store (default: the user's folders)");
    private readonly Option<bool> headless = new("--headless") { Description = "no window; the same frames, clock and scene" };
    private readonly Option<double?> runFor = RangedOption.Seconds("--run-for", "quit after this much app time", 0, MaxRunSeconds);
    private readonly Option<string> script = Valued(
        "--script",
        "FILE",
        "drive the app: lines `wait S`, `wait-log TEXT`, `wait-active NAME`, `wait-gone NAME`, `tap NAME`, `key NAME`, `shot FILE`, `expect-active NAME`; a failed line exits non-zero");
    private readonly Option<string> screenshot = Valued("--screenshot", "FILE", "save the window's picture when the run ends");
    private readonly Option<string> log = Valued("--log", "FILE", "every debug line as `LEVEL message`");
    private readonly Option<bool> verbose = new("--verbose") { Description = "print every line whole on the console too (it cuts long ones at 400 characters)" };

    /// <param name="description">The app's one line, first in the help text.</param>
    /// <param name="appOptions">The app's own options, after the engine's in the help text.</param>
    public HostCommandLine(string description, IEnumerable<Option> appOptions)
    {
        // A plain command with help and version options of its own, not the parser's root command:
        // that one's help option reads its description from the parser's resources, and that
        // first resource lookup cost the start some 6 ms before the window could open. The help
        // text is the same.
        command = new Command(ProgramName(), description) { dataDir, headless, runFor, script, screenshot, log, verbose };
        foreach (var option in appOptions)
        {
            command.Options.Add(option);
        }
        command.Options.Add(new Option<bool>("--help", "-h", "/h", "-?", "/?")
        {
            Description = "Show help and usage information",
            Arity = ArgumentArity.Zero,
            Action = new HelpAction(),
        });
        command.Options.Add(new Option<bool>("--version") { Description = "Show version information", Arity = ArgumentArity.Zero });
    }

    /// <summary>The program's file name as the usage line shows it.</summary>
    private static string ProgramName() =>
        Environment.GetCommandLineArgs() is [var program, ..] && Path.GetFileNameWithoutExtension(program).Replace(" ", "", StringComparison.Ordinal) is { Length: > 0 } name
            ? name
            : "app";

    /// <summary>Every option with what it does, as --help prints it.</summary>
    public string HelpText
    {
        get
        {
            using var text = new StringWriter();
            command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
            return text.ToString().TrimEnd();
        }
    }

    public ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var parsed = command.Parse(args);
        var errors = parsed.Errors.Select(e => e.Message).ToArray();
        var options = errors.Length > 0 ? new HostOptions() : new HostOptions
        {
            DataDir = parsed.GetValue(dataDir),
            Headless = parsed.GetValue(headless),
            RunFor = parsed.GetValue(runFor),
            ScriptFile = parsed.GetValue(script),
            ScreenshotFile = parsed.GetValue(screenshot),
            LogFile = parsed.GetValue(log),
            Verbose = parsed.GetValue(verbose),
        };
        return new ParsedCommandLine(parsed, options, errors, parsed.Action is HelpAction);
    }

    private static Option<string> Valued(string name, string helpName, string description) => new(name) { HelpName = helpName, Description = description };
}
