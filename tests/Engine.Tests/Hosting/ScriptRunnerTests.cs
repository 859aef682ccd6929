/*
 * Runs short scripts through a FrameLoop with a headless driver, in frames of 0.1 s, and checks
 * the exit code, the log and what happened in the scene. The constructor builds a canvas with a
 * hidden PlayScreen and a PlayButton that shows it and notes the time in events, while a
 * KeyWatcher notes the frames in which Escape is down. A line that makes no sense throws from
 * ScriptRunner.Parse before any frame runs. A line that fails while running ends the loop with
 * exit code 1 and an error in the log.
 */
using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.Hosting;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly SteppedHost host = new();
    private readonly List<string> events = [];
    private readonly KeyWatcher watcher;

    /// <summary>
    /// Keeps the frame in which Escape goes down apart from the frames in which it is held, so a
    /// test can tell how long a scripted key press lasts.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<long> EscapeDownFrames = [];
        public readonly List<long> EscapeHeldFrames = [];

        protected internal override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                EscapeDownFrames.Add(Clock.FrameCount);
            }
            if (Input.GetKey(Key.Escape))
            {
                EscapeHeldFrames.Add(Clock.FrameCount);
            }
        }
    }

    /// <summary>Says one line on its first frame and another at 2 s of app time, as background work that ends late would.</summary>
    private sealed class Speaker : Component
    {
        /// <summary>
        /// Keeps the late line to one, however many frames follow the 2 s mark.
        /// </summary>
        private bool saidLate;

        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == 1)
            {
                Log.Info("early news");
            }
            if (!saidLate && Clock.HasReached(2))
            {
                saidLate = true;
                Log.Info("late news");
            }
        }
    }

    /// <summary>Shows the play screen at 1.5 s of app time, as a screen switched by slow work would be.</summary>
    private sealed class LateScreen : Component
    {
        protected internal override void OnFrame()
        {
            if (Clock.HasReached(1.5))
            {
                // Runs again in each later frame, where the screen is already active and nothing
                // changes. It looks only among the children of its own node, so the component has
                // to be on the canvas.
                Node.Children.First(c => c.Name == "PlayScreen").SetActive(true);
            }
        }
    }

    public ScriptRunnerTests()
    {
        var canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var screen = new SceneNode("PlayScreen", canvas);
        screen.AddComponent<RectTransform>().Stretch();
        // Hidden at the start, so that expect-active PlayScreen can pass only after something has
        // shown it.
        screen.SetActive(false);
        var play = new SceneNode("PlayButton", canvas);
        play.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 120));
        play.AddComponent<Button>().AddListener(() =>
        {
            // The time shows in which frame the tap arrived, which the tests use to check how long
            // a script was held.
            events.Add($"play at {host.Runtime.Clock.Time:0.0}");
            screen.SetActive(true);
        });
        watcher = canvas.AddComponent<KeyWatcher>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Parses and runs a script to its end on the shared host and returns the exit code: 0 when
    /// every line passed, 1 when one failed. The clock belongs to the host, so times in events
    /// count from its start.
    /// </summary>
    private int Run(string script) =>
        new FrameLoop(host.Runtime, new HeadlessDriver(0.1f, paced: false), script: ScriptRunner.Parse(script)).Run();

    [Fact]
    public void A_script_waits_taps_by_name_checks_what_is_active_and_presses_keys()
    {
        var exit = Run("""
            # the play button opens the play screen
            wait 0.5
            tap PlayButton
            expect-active PlayScreen
            key Escape
            wait 1
            """);

        Assert.Equal(0, exit);
        // The wait is over at 0.5 s and the button hears the tap one frame of 0.1 s later.
        Assert.Equal(["play at 0.6"], events);
        var down = Assert.Single(watcher.EscapeDownFrames);
        // Held in the very frame it went down and in no other: a scripted key press lasts one
        // frame.
        Assert.Equal([down], watcher.EscapeHeldFrames);
        // The last wait is honoured before the run ends.
        Assert.True(host.Runtime.Clock.Time >= 0.5 + 1 + 0.1, $"ended at {host.Runtime.Clock.Time}");
    }

    [Fact]
    public void A_tap_on_a_button_below_the_fold_scrolls_its_page_to_it_first()
    {
        var page = new SceneNode("TallPage", host.Runtime.Find("Canvas")!);
        page.AddComponent<RectTransform>().Stretch();
        page.AddComponent<Image>();
        page.AddComponent<ContentFlow>().BottomInset = 150f;
        var below = new SceneNode("BelowTheFold", page);
        // Anchored to the top of the page and 3000 below it, too far down to be tapped without
        // scrolling.
        below.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -3000), new Vector2(600, 150));
        below.AddComponent<Image>();
        below.AddComponent<Button>().AddListener(() => events.Add("below"));

        var exit = Run("wait 0.2\ntap BelowTheFold\nwait 0.2");

        Assert.Equal(0, exit);
        Assert.Equal(["below"], events);
        // Once scrolled into view, the lowest item of the page stands above the bottom by exactly
        // the BottomInset of 150.
        Assert.Equal(150f, below.GetComponent<RectTransform>()!.WorldRect.Y, 2);
    }

    [Fact]
    public void A_log_wait_holds_the_script_until_the_line_is_written_and_lets_one_written_earlier_through()
    {
        host.Runtime.CreateNode("Speaker").AddComponent<Speaker>();

        var script = ScriptRunner.Parse("wait-log early news\nwait-log late news\ntap PlayButton");
        // The script listens from the moment it is parsed, before the loop starts. That is how a
        // line logged before its wait-log is reached can still count.
        Assert.True(script.WatchesLog);

        var exit = new FrameLoop(host.Runtime, new HeadlessDriver(0.1f, paced: false), script: script).Run();

        Assert.Equal(0, exit);
        // "late news" is logged at 2.0 s, and the tap that follows it lands one frame later.
        Assert.Equal(["play at 2.1"], events);
        Assert.False(script.WatchesLog, "the script still hears the log after its run");
    }

    [Fact]
    public void An_active_wait_holds_the_script_until_the_object_is_active()
    {
        host.Runtime.Find("Canvas")!.AddComponent<LateScreen>();
        using var log = Log.Capture();

        var exit = Run("wait-active PlayScreen\ntap PlayButton");

        // On failure the message holds the log, where a failed script line gives its reason.
        Assert.True(exit == 0, string.Join("\n", log.Lines.Select(l => l.Message)));
        // The screen is shown at 1.5 s, so the tap held back by wait-active lands at 1.6 s.
        Assert.Equal(["play at 1.6"], events);
    }

    [Theory]
    [InlineData("wait 0.2\n\nexpect-active PlayScreen\n", 3, "expected 'PlayScreen' to be active")]
    [InlineData("tap Missing", 1, "'Missing'")]
    [InlineData("# hidden screens cannot be tapped\ntap PlayScreen", 2, "'PlayScreen'")]
    [InlineData("tap PlayButton\nexpect-active PlayScreen\nexpect-active Nowhere", 3, "'Nowhere'")]
    [InlineData("wait-log no one says this", 1, "no log line held 'no one says this' within 60 s")]
    [InlineData("wait 0.1\nwait-active Nowhere", 2, "'Nowhere' was not active within 60 s")]
    [InlineData("wait-gone Nowhere\nwait-gone Canvas", 2, "'Canvas' was still active after 60 s")]
    public void A_failed_line_ends_the_run_with_exit_code_1_and_its_line_number_in_the_log(string script, int line, string detail)
    {
        using var log = Log.Capture();

        var exit = Run(script);

        Assert.Equal(1, exit);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"Script line {line} failed", error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void A_tap_that_something_in_front_of_its_button_takes_is_said_at_its_line()
    {
        // Made after PlayButton under the same canvas, so it lies in front, and its stretched
        // image takes the tap.
        var curtain = new SceneNode("Curtain", host.Runtime.Find("Canvas")!);
        curtain.AddComponent<RectTransform>().Stretch();
        curtain.AddComponent<Image>();
        using var log = Log.Capture();

        var exit = Run("wait 0.2\ntap PlayButton\nwait 0.2");

        // A tap that goes to something else is a warning, not a failure: the run goes on and ends
        // with 0.
        Assert.Equal(0, exit);
        Assert.Empty(events);
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("Script line 2 (tap PlayButton): the tap on 'PlayButton' goes to 'Curtain'.", warning.Message);
    }

    [Theory]
    [InlineData("wait 1\njump 3", "line 2", "unknown command 'jump'")]
    [InlineData("wait", "line 1", "needs an argument")]
    [InlineData("\n\nwait soon", "line 3", "takes seconds")]
    [InlineData("wait -1", "line 1", "takes seconds")]
    [InlineData("key Hyper", "line 1", "unknown key")]
    public void A_line_that_is_no_command_is_refused_with_its_number(string script, string line, string detail)
    {
        // The whole script is checked while parsing, so a bad second line is refused before the
        // first has run. A negative wait gets the same message as one that is no number.
        var error = Assert.Throws<FormatException>(() => ScriptRunner.Parse(script));

        Assert.Contains(line, error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void Without_a_script_the_run_lasts_the_time_asked_for()
    {
        var exit = new FrameLoop(host.Runtime, new HeadlessDriver(0.1f, paced: false), runFor: 2).Run();

        Assert.Equal(0, exit);
        // Twenty frames of 0.1 s. Compared to three decimals, because 0.1 has no exact binary form
        // and the sum may be slightly off.
        Assert.Equal(2.0, host.Runtime.Clock.Time, 3);
    }
}
