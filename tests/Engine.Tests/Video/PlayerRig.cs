using System.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Video;

namespace Mirelune.Engine.Tests.Video;

/// <summary>
/// A video player on a stepped host, with what its events said. Decoding runs on a real
/// background task, so the rig waits (in wall time, off the frame) for it where a test needs
/// a result, and steps frames only once the next picture is decoded when timing matters.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public PlayerRig(float frameStep = 1f / 60f)
    {
        Host = new SteppedHost(frameStep: frameStep);
        Player = Host.Runtime.CreateNode("Player").AddComponent<VideoPlayer>();
        Target = new RenderTexture(TestVideos.Width, TestVideos.Height);
        Player.TargetTexture = Target;
        Player.PrepareCompleted += _ => Prepared++;
        Player.ErrorReceived += (_, message) => Errors.Add(message);
        Player.LoopPointReached += _ => LoopPoints++;
        Host.Step();
    }

    public SteppedHost Host { get; }

    public VideoPlayer Player { get; }

    public RenderTexture Target { get; }

    public int Prepared { get; private set; }

    public int LoopPoints { get; private set; }

    public List<string> Errors { get; } = [];

    public string Folder => Host.DataFolder;

    /// <summary>The frame whose picture the target shows now.</summary>
    public int ShownFrame => TestVideos.FrameOf(Target.GetPixel(TestVideos.Width / 2, TestVideos.Height / 2).R);

    /// <summary>Steps frames until the condition holds; fails the test if it never does.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed < Patience, $"timed out waiting until {what}");
            Host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            Host.Step();
        }
    }

    public void PrepareAndWait(string path)
    {
        Player.Url = path;
        Player.Prepare();
        StepUntil(() => Prepared > 0 || Errors.Count > 0, "preparing ended");
    }

    /// <summary>One frame, taken once the player has its next picture decoded (or has stopped).</summary>
    public void StepWhenDecoded()
    {
        var wall = Stopwatch.StartNew();
        while (Player.IsPlaying && !Player.NextFrameReady)
        {
            Assert.True(wall.Elapsed < Patience, "the decoder never delivered the next picture");
#pragma warning disable RS0030 // the decoder's thread sets the flag without posting to the main thread, so the rig waits for it between frames
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
