using System.Diagnostics;
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Video;
using Mirelune.Fuzzing;
using Mirelune.Platform;
using Mirelune.Scene;
using Mirelune.Tests.Sdk.Config;
using ZelvanSdk;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// The SDK with a document of the case's making (it arrives as the cached one: the fetch has no
/// address), and the three promotion widgets that read the data folder: the video box, the
/// native banner and the more-apps collection, on a screen a case hides and shows again.
/// </summary>
internal sealed class PromoFuzzScene : IDisposable
{
    private readonly SteppedHost host;
    private readonly SceneNode screen;
    private readonly ZvBannerCollection collection;
    private int videoOutcomes;

    public PromoFuzzScene(string document)
    {
        Sandbox = new SandboxFolder();
        Watch = new FrameLoopWatch();
        host = new SteppedHost(Sandbox.DataFolder);
        // No address: the fetch fails at once, and the document arrives as the cached one.
        Sdk = SdkTestScene.Build(host.Runtime, "", document);
        host.Runtime.Services.Register<IUrlOpener>(new RecordingUrlOpener());

        var canvas = UiKit.Group(host.Runtime.Root, "Canvas");
        screen = UiKit.Group(canvas, "playScreen");
        var videoBox = VideoBoxBuilder.Build(screen);
        NativeBannerBuilder.Build(screen, UiKit.Top, new Vector2(0, -1300));
        collection = MoreAppsScreenBuilder.Build(canvas, screen);
        var player = videoBox._videoPlayerObject!.GetComponent<VideoPlayer>()!;
        player.PrepareCompleted += _ => videoOutcomes++;
        player.ErrorReceived += (_, _) => videoOutcomes++;
    }

    public SandboxFolder Sandbox { get; }

    public FrameLoopWatch Watch { get; }

    public ZelvanSdkManager Sdk { get; }

    public string PathOf(string fileName) => Sandbox.DataFolder + "/" + fileName;

    /// <summary>
    /// Runs until the configuration has arrived and the media caches are done, then hides and shows
    /// the widgets' screen a few times (each showing draws and loads again), playing the video box
    /// and opening the more-apps screen in between.
    /// </summary>
    public void Exercise(int showings)
    {
        Assert.True(host.RunUntil(() => Sdk.isCrossPromoDataArrived), "the configuration never arrived");
        Assert.True(host.RunUntil(() => host.Runtime.Http.InFlight == 0 && host.Runtime.RunningRoutineCount == 0, maxAppSeconds: 60), "the media caches never finished");
        for (var i = 0; i < showings; i++)
        {
            screen.SetActive(false);
            host.Step();
            var outcomes = videoOutcomes;
            var loads = VideoLoads();
            screen.SetActive(true);
            if (VideoLoads() > loads)
            {
                PlayVideo(outcomes);
            }
            // The more-apps screen opens in place of the widgets' screen, and closing it shows that again.
            collection.ShowMoreApps();
            host.Step();
            collection.TurnOffMoreApps();
            host.Step();
        }
    }

    public void AssertHeldUp()
    {
        Watch.AssertNothingEscaped();
        Sandbox.AssertNothingWrittenOutsideData();
    }

    public void Dispose()
    {
        host.Dispose();
        Watch.Dispose();
        Sandbox.Dispose();
    }

    /// <summary>How many times the video box has started preparing a file (a refused name starts none).</summary>
    private int VideoLoads() => Watch.Capture.Messages.Count(m => m.StartsWith("Load video", StringComparison.Ordinal));

    /// <summary>
    /// Frames until the video box's player has prepared (and then a few more, with the pictures
    /// decoded off the main thread) or failed.
    /// </summary>
    private void PlayVideo(int outcomesBefore)
    {
        var wall = Stopwatch.StartNew();
        while (videoOutcomes == outcomesBefore)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), "the video box's player neither prepared nor failed");
            host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(2));
            host.Step();
        }
        for (var i = 0; i < 5; i++)
        {
            host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            host.Step();
        }
    }
}
