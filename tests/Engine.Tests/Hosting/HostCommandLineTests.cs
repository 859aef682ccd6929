/*
 * Parses argument lists with HostCommandLine and checks the options, the errors and the help text.
 * Parse builds a new command line each time around the one shared Extra option, which stands for
 * an option added by an app. Bad input is never expected to throw: it ends up in Errors, which the
 * accepted cases require to be empty.
 */
using System.CommandLine;
using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Tests.Hosting;

/// <summary>
/// The engine's options read from a command line, with an option of an app's beside them: every
/// spelling of a value, the help, and a usage message for anything that cannot be run.
/// </summary>
public sealed class HostCommandLineTests
{
    /// <summary>
    /// The same Option object goes into the command line and later into Value, which looks the
    /// result up by it. The type is nullable so that an option not given can be told from a number.
    /// </summary>
    private static readonly Option<int?> Extra = RangedOption.Count("--extra", "an app's own number", 1, 9);

    private static ParsedCommandLine Parse(params string[] args) => new HostCommandLine("A test app.", [Extra]).Parse(args);

    /// <summary>
    /// The expected options are compared as a whole, so an option that took a value without being
    /// asked for fails its case too.
    /// </summary>
    public static TheoryData<string[], HostOptions> Accepted => new()
    {
        { [], new HostOptions() },
        { ["--headless", "--verbose"], new HostOptions { Headless = true, Verbose = true } },
        { ["--data-dir", "/tmp/d", "--log", "l.txt", "--script", "s.txt", "--screenshot", "p.png"], new HostOptions { DataDir = "/tmp/d", LogFile = "l.txt", ScriptFile = "s.txt", ScreenshotFile = "p.png" } },
        { ["--run-for", "0"], new HostOptions { RunFor = 0 } },
        { ["--run-for", "2.5"], new HostOptions { RunFor = 2.5 } },
        { ["--run-for=3"], new HostOptions { RunFor = 3 } },
        { ["--run-for:3"], new HostOptions { RunFor = 3 } },
        { ["--run-for", "604800"], new HostOptions { RunFor = HostCommandLine.MaxRunSeconds } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_good_command_line_gives_its_options(string[] args, HostOptions expected)
    {
        var parsed = Parse(args);

        Assert.Empty(parsed.Errors);
        Assert.False(parsed.HelpAsked);
        Assert.Equal(expected, parsed.Options);
    }

    /// <summary>
    /// NaN and Infinity are valid doubles, so it is the range that has to refuse them. 99999999999
    /// is beyond the largest int, 2,147,483,647, and must give the same range message as 0, not an
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData("--run-for -1", "--run-for takes a number of seconds from 0 to 604,800, not '-1'.")]
    [InlineData("--run-for NaN", "--run-for takes a number of seconds from 0 to 604,800, not 'NaN'.")]
    [InlineData("--run-for Infinity", "--run-for takes a number of seconds from 0 to 604,800, not 'Infinity'.")]
    [InlineData("--run-for 1e12", "--run-for takes a number of seconds from 0 to 604,800, not '1e12'.")]
    [InlineData("--run-for soon", "--run-for takes a number of seconds from 0 to 604,800, not 'soon'.")]
    [InlineData("--extra 0", "--extra takes a whole number from 1 to 9, not '0'.")]
    [InlineData("--extra 99999999999", "--extra takes a whole number from 1 to 9, not '99999999999'.")]
    [InlineData("--extra 2.5", "--extra takes a whole number from 1 to 9, not '2.5'.")]
    [InlineData("--nonsense", "nonsense")]
    // The engine knows no app: an app's options mean nothing to it unless the app adds them.
    [InlineData("--config-url http://127.0.0.1/", "--config-url")]
    [InlineData("--rate-window 5", "--rate-window")]
    [InlineData("--skin s.png", "--skin")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--run-for --headless", "--run-for")]
    public void A_bad_command_line_says_what_is_wrong(string args, string said)
    {
        // Splits at every space, so no argument in these cases may hold a space itself.
        var parsed = Parse(args.Split(' '));

        // A fragment of one message is enough. The shorter cases only ask that the option be
        // named, not for a fixed wording.
        Assert.Contains(parsed.Errors, e => e.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void An_option_of_the_app_is_read_beside_the_engine_s()
    {
        var parsed = Parse("--extra", "4", "--headless");

        Assert.Equal(4, parsed.Value(Extra));
        Assert.True(parsed.Options.Headless);
        // An option left out gives null, not zero or the lowest value of its range.
        Assert.Null(Parse().Value(Extra));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("/?")]
    public void Help_is_asked_for_in_every_spelling_and_lists_every_option_with_its_range(string spelling)
    {
        // Kept in a variable because the help text is read from the command line, not from the
        // parsed result.
        var line = new HostCommandLine("A test app.", [Extra]);

        Assert.True(line.Parse([spelling]).HelpAsked);
        Assert.Contains("A test app.", line.HelpText, StringComparison.Ordinal);
        // A new option is checked here only once its name is added to this list.
        foreach (var option in new[] { "--data-dir", "--headless", "--run-for", "--script", "--screenshot", "--log", "--verbose", "--extra" })
        {
            Assert.Contains(option, line.HelpText, StringComparison.Ordinal);
        }
        Assert.Contains("(from 0 to 604,800)", line.HelpText, StringComparison.Ordinal);
        Assert.Contains("(from 1 to 9)", line.HelpText, StringComparison.Ordinal);
    }
}
