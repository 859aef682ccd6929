using System.Collections;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Routines;
using Mirelune.Engine.Timing;
using Mirelune.Engine.UI;
using Mirelune.Engine.Video;
using Mirelune.WindowKit;
using Color = Mirelune.Engine.Graphics.Color;
using SkiaSharp;
using Raylib = Raylib_cs.Raylib;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// The window draws a frame only when something that shows changed and sleeps in between, while
/// app time stays exact: a still screen adds no drawn frame and almost no frame at all, and each
/// source of change wakes the window for exactly one drawn frame, not before its time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawOnChangeTests
{
    private const double ChangeAt = 0.4;
    private const double RunFor = 1.2;

    // A sleep longer than the whole run: a wake that is never sent shows as a change never drawn.
    private static readonly DesktopOptions Sleepy = new() { PauseWhenInactive = false, LongestSleep = 60 };

    /// <summary>Makes one visible change at <see cref="ChangeAt"/> s, by the way its source works.</summary>
    private abstract class Source : Component
    {
        public Text Label = null!;

        public double? ChangedAt { get; private set; }

        protected void Change()
        {
            ChangedAt = Clock.Time;
            Label.Content = "changed";
        }
    }

    private sealed class RoutineWait : Source
    {
        protected override void OnFirstRun() => StartRoutine(Steps());

        private IEnumerator Steps()
        {
            yield return Wait.Seconds((float)ChangeAt);
            Change();
        }
    }

    private sealed class DelayedCall : Source
    {
        protected override void OnFirstRun() => CallLater(nameof(Fire), (float)ChangeAt);

        private void Fire() => Change();
    }

    /// <summary>Watches the clock in its frame step and says when it next needs a frame.</summary>
    private sealed class ClockWatcher : Source
    {
        protected override void OnFrame()
        {
            if (ChangedAt is null && Clock.HasReached(ChangeAt))
            {
                Change();
            }
            else if (ChangedAt is null)
            {
                Runtime.Frames.WakeAt(ChangeAt);
            }
        }
    }

    /// <summary>Work on another thread whose result the main thread shows.</summary>
    private sealed class BackgroundResult : Source
    {
        protected override void OnFirstRun() => CallLater(nameof(Begin), (float)ChangeAt);

        private void Begin() => Runtime.MainThread.RunInBackground(() => Change);
    }

    /// <summary>Pixels of a shown texture changed on another thread, as a decoder's would.</summary>
    private sealed class PixelsElsewhere : Source
    {
        public Texture Picture = null!;

        protected override void OnFirstRun() => CallLater(nameof(Begin), (float)ChangeAt);

        private void Begin()
        {
            var picture = Picture;
            _ = Task.Run(() =>
            {
                picture.Pixels.Fill(new Color32(0, 200, 0));
                picture.Apply();
            });
        }
    }

    /// <summary>The window is made larger; nothing of the scene changes, the picture must.</summary>
    private sealed class Resize : Source
    {
        protected override void OnFirstRun() => CallLater(nameof(Begin), (float)ChangeAt);

        private void Begin()
        {
            Label.Enabled = true; // the label stays as it is; only the window changes
            Raylib.SetWindowSize(480, 820);
        }
    }

    public static TheoryData<string> Sources => ["routine wait", "delayed call", "clock watcher", "background result", "pixels changed elsewhere", "window resized"];

    [SkippableFact]
    public void A_still_screen_draws_one_frame_and_sleeps_through_seconds()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>();
        kit.Panel("panel", 100, 100, 800, 600, Color.FromRgb(200, 100, 50));
        Widgets.Label(kit.Panel("label", 100, 800, 800, 200), "text", "Still", 80f, Widgets.Center, default, new(800, 200), Color.White);

        using var driver = new DesktopDriver(rt, Sleepy);
        var frameTimes = new List<double>();
        rt.CreateNode("clock").AddComponent(new FrameWatch { Times = frameTimes });
        Assert.Equal(0, new FrameLoop(rt, driver, runFor: 3).Run());

        Assert.InRange(driver.DrawnFrameCount, 1, 2); // the first frame, and one more if the new window is exposed
        Assert.True(rt.Clock.Time >= 3 - FrameClock.Tolerance, $"the run ended at {rt.Clock.Time} s of app time");
        // The window system's own events on a new window (focus, expose, configure) may each wake
        // a frame that draws nothing; a loop that did not sleep would run 180.
        Assert.True(rt.Clock.FrameCount <= 8, $"{rt.Clock.FrameCount} frames ran for 3 s of a still screen, at {string.Join(", ", frameTimes)} s");
    }

    [SkippableTheory]
    [MemberData(nameof(Sources))]
    public void Each_source_of_change_wakes_the_window_for_one_drawn_frame_at_its_time(string source)
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>();
        var picture = new Texture(2, 2);
        picture.Pixels.Fill(new Color32(200, 0, 0));
        picture.Apply();
        kit.Panel("picture", 100, 100, 400, 400).AddComponent<RawImage>().Texture = picture;
        var label = Widgets.Label(kit.Panel("label", 100, 800, 800, 200), "text", "Still", 80f, Widgets.Center, default, new(800, 200), Color.White);
        var host = rt.CreateNode("source");
        Source made = source switch
        {
            "routine wait" => host.AddComponent<RoutineWait>(),
            "delayed call" => host.AddComponent<DelayedCall>(),
            "clock watcher" => host.AddComponent<ClockWatcher>(),
            "background result" => host.AddComponent<BackgroundResult>(),
            "pixels changed elsewhere" => host.AddComponent(new PixelsElsewhere { Picture = picture }),
            _ => host.AddComponent<Resize>(),
        };
        made.Label = label;

        using var driver = new DesktopDriver(rt, Sleepy);
        var drawnAt = new List<double>();
        var loop = new FrameLoop(rt, new DrawWatch(driver, rt, drawnAt), runFor: RunFor);
        Assert.Equal(0, loop.Run());

        // The first frame, and perhaps one more when the window system shows the new window (an
        // expose); then nothing until the change, which is drawn once. A resize is followed by an
        // expose of the grown window, which may come a frame later.
        var drawn = string.Join(", ", drawnAt);
        var before = drawnAt.Count(t => t < ChangeAt - FrameClock.Tolerance);
        var after = drawnAt.Count - before;
        Assert.True(before is 1 or 2, $"{source}: frames drawn at {drawn} s");
        Assert.True(after == 1 || (source == "window resized" && after == 2), $"{source}: frames drawn at {drawn} s");
        if (made.ChangedAt is { } changedAt)
        {
            Assert.True(changedAt >= ChangeAt - FrameClock.Tolerance, $"{source}: changed at {changedAt} s, before its time");
        }
        Assert.True(rt.Clock.FrameCount <= 12, $"{source}: {rt.Clock.FrameCount} frames ran for {RunFor} s with one change");
    }

    [SkippableFact]
    public void A_playing_video_wakes_the_window_for_each_picture_when_it_is_due_and_for_little_else()
    {
        const int Pictures = 5;
        const double Rate = 5;
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>();
        var screen = new RenderTexture(32, 32);
        kit.Panel("screen", 100, 100, 400, 400).AddComponent<RawImage>().Texture = screen;
        var path = Path.Combine(Path.GetDirectoryName(kit.ShotPath("x"))! + "-video", "clip.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, MotionJpegMp4Writer.Write(32, 32, (int)Rate, [.. Enumerable.Range(0, Pictures).Select(Picture)]));
        var player = rt.CreateNode("player").AddComponent<VideoPlayer>();
        player.TargetTexture = screen;
        player.Url = path;
        player.Play();

        using var driver = new DesktopDriver(rt, Sleepy);
        var drawn = new List<(double At, int Picture)>();
        var loop = new FrameLoop(rt, new DrawWatch(driver, rt, [], at => drawn.Add((at, player.Frame))), runFor: 0.5 + Pictures / Rate);
        Assert.Equal(0, loop.Run());

        // Each picture is drawn, not before it is due (counted from the first), and once: the frames
        // drawn are the pictures plus the window's first ones, not a frame rate's worth.
        var said = string.Join(", ", drawn.Select(d => $"{d.Picture} at {d.At:0.000}"));
        var first = drawn.FirstOrDefault(d => d.Picture == 0).At;
        for (var picture = 0; picture < Pictures; picture++)
        {
            var shown = drawn.Where(d => d.Picture == picture).ToArray();
            Assert.True(shown.Length >= 1, $"picture {picture} was never drawn: {said}");
            Assert.True(shown[0].At >= first + picture / Rate - 2 * FrameClock.Tolerance, $"picture {picture} was drawn before its time: {said}");
        }
        Assert.True(drawn.Count <= Pictures + 3, $"{drawn.Count} frames drawn for {Pictures} pictures: {said}");
        Assert.True(rt.Clock.FrameCount <= 40, $"{rt.Clock.FrameCount} frames ran for {Pictures} pictures: {said}");
    }

    /// <summary>A flat picture whose grey says which one it is.</summary>
    private static byte[] Picture(int index)
    {
        using var bitmap = new SKBitmap(32, 32);
        var level = (byte)(40 + index * 40);
        bitmap.Erase(new SKColor(level, level, level));
        using var encoded = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return encoded.ToArray();
    }

    /// <summary>Notes the app time of every frame that runs.</summary>
    private sealed class FrameWatch : Component
    {
        public List<double> Times = null!;

        protected override void OnFrame() => Times.Add(Clock.Time);
    }

    /// <summary>Notes the app time of every frame the window draws.</summary>
    private sealed class DrawWatch(DesktopDriver inner, EngineRuntime runtime, List<double> drawnAt, Action<double>? onDraw = null) : IFrameDriver
    {
        public bool CloseRequested => inner.CloseRequested;

        public bool ShouldDraw(EngineRuntime shown) => inner.ShouldDraw(shown);

        public float BeginFrame() => inner.BeginFrame();

        public void Draw()
        {
            drawnAt.Add(runtime.Clock.Time);
            onDraw?.Invoke(runtime.Clock.Time);
            inner.Draw();
        }

        public bool Capture(string path) => inner.Capture(path);

        public void EndFrame() => inner.EndFrame();
    }
}
