/*
 * Feeds argument arrays to AppCommandLine.Parse and checks the options, errors and help text that
 * come back. Good lines are compared as a whole AppOptions, and one test follows the parsed
 * numbers on into the budgets made from them. Bad lines go through twice: the parser must give the
 * exact message, then Program.Main must return the usage exit code for the same arguments.
 */
namespace Mirelune.Tests;

/// <summary>
/// The app's own options, read with the engine's: what each changes, and a usage message (exit
/// code 2) for every value outside its range, however large.
/// </summary>
public sealed class AppCommandLineTests
{
    // The options record is the app's own (internal), so the table holds it as an object.
    public static TheoryData<string[], object> Accepted => new()
    {
        { [], new AppOptions() },
        { ["--config-url", "http://127.0.0.1:9/c.json", "--skin", "s.png", "--pictures-dir", "/tmp/p"], new AppOptions { ConfigUrl = "http://127.0.0.1:9/c.json", SkinFile = "s.png", PicturesDir = "/tmp/p" } },
        { ["--ads-fill", "none"], new AppOptions { AdsFill = false } },
        { ["--ads-fill=all"], new AppOptions { AdsFill = true } },
        { ["--rate-window", "0.5"], new AppOptions { RateWindow = 0.5 } },
        { ["--rate-window:3600"], new AppOptions { RateWindow = 3600 } },
        { ["--promoted-apps", "0"], new AppOptions { PromotedApps = 0 } },
        { ["--promoted-apps", "1000"], new AppOptions { PromotedApps = 1000 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_good_command_line_gives_the_app_its_options(string[] args, object expected)
    {
        var line = AppCommandLine.Parse(args);

        // Checked before the options, so a refused argument fails with its own message instead of
        // as two unequal records.
        Assert.Empty(line.Errors);
        // Records compare by value, so an option the row leaves out must still hold its default:
        // "--rate-window 0.5" may change nothing but RateWindow.
        Assert.Equal(expected, line.App);
    }

    [Fact]
    public void The_options_reach_the_budgets_they_change()
    {
        var app = AppCommandLine.Parse(["--rate-window", "2", "--promoted-apps", "5"]).App;

        Assert.Equal(TimeSpan.FromSeconds(2), app.EngineBudgets.MinTransferRateWindow);
        Assert.Equal(5, app.Budgets.PromotedAppsFetched);
        // Neither option touches the video limit: it must still pass from the app's budgets into
        // the engine's when others are overridden.
        Assert.Equal(AppBudgets.Default.PromoVideoBytes, app.EngineBudgets.VideoFileBytes);
        Assert.Equal(AppBudgets.Default, new AppOptions().Budgets);
    }

    /// <summary>
    /// The rows sit on the edges: 0 is the excluded lower bound and 1001 the first count too many.
    /// NaN is neither below nor above any bound, 1e400 is beyond a double's finite range, and
    /// 99999999999999 does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--rate-window 0", "--rate-window takes a number of seconds above 0 and at most 3,600, not '0'.")]
    [InlineData("--rate-window -1", "--rate-window takes a number of seconds above 0 and at most 3,600, not '-1'.")]
    [InlineData("--rate-window NaN", "--rate-window takes a number of seconds above 0 and at most 3,600, not 'NaN'.")]
    [InlineData("--rate-window 1e12", "--rate-window takes a number of seconds above 0 and at most 3,600, not '1e12'.")]
    [InlineData("--rate-window 1e400", "--rate-window takes a number of seconds above 0 and at most 3,600, not '1e400'.")]
    [InlineData("--promoted-apps -1", "--promoted-apps takes a whole number from 0 to 1,000, not '-1'.")]
    [InlineData("--promoted-apps 1001", "--promoted-apps takes a whole number from 0 to 1,000, not '1001'.")]
    [InlineData("--promoted-apps 99999999999999", "--promoted-apps takes a whole number from 0 to 1,000, not '99999999999999'.")]
    [InlineData("--ads-fill some", "--ads-fill takes 'all' or 'none', not 'some'.")]
    public void A_value_outside_its_range_is_a_usage_message_and_never_a_crash(string args, string said)
    {
        var line = AppCommandLine.Parse(args.Split(' '));
        Assert.Contains(said, line.Errors);

        // The program itself stops with the usage exit code before anything starts.
        Assert.Equal(Program.UsageExitCode, Program.Main(args.Split(' ')));
    }

    [Fact]
    public void Help_lists_the_app_s_options_after_the_engine_s()
    {
        var help = AppCommandLine.Parse(["--help"]);

        Assert.True(help.HelpAsked);
        Assert.True(help.HelpText.IndexOf("--run-for", StringComparison.Ordinal) < help.HelpText.IndexOf("--config-url", StringComparison.Ordinal));
        // The same range that the refusal messages for --rate-window state.
        Assert.Contains("(default 30; above 0 and at most 3,600)", help.HelpText, StringComparison.Ordinal);
    }
}
