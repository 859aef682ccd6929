using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Mirelune.DemoServer.Content;
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Scene;
using Mirelune.Sdk;

namespace Mirelune.Bench.Layout;

/// <summary>
/// The layout of the busiest screen: the more-apps list with a tile for each of the 500 promoted
/// apps of a configuration document (the app shows five; the scene may set more), one of them
/// named with 10,000 characters. The whole pass with every text's lines kept; the pass after the
/// window changed (every text lays out again); a whole frame of the app with nothing changed on
/// screen (the pass is skipped); and the long name shortened on its own.
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "The harness calls [GlobalCleanup], which disposes the host.")]
public class MoreAppsLayoutBenchmarks
{
    public const int Apps = 500;

    private static readonly string LongName = new('W', 10_000);

    private readonly ITextMeasure[] windows = [new ApproximateTextMeasure(), new ApproximateTextMeasure()];
    private SteppedHost host = null!;
    private SceneNode root = null!;
    private TextMetrics nameMetrics = null!;
    private int resizes;

    [GlobalSetup]
    public void SetUp()
    {
        host = new SteppedHost();
        root = host.Runtime.Root;
        var canvas = UiKit.Group(root, "Canvas");
        var play = UiKit.Group(canvas, "playScreen");
        var collection = MoreAppsScreenBuilder.Build(canvas, play);
        var screen = collection.AllGamesScreenObject!;
        screen.SetActive(true);

        var body = ConfigDocument.Build(new Uri("http://127.0.0.1:8080/"), Apps);
        if (!ConfigUnescape.TryUnescape(body, out var text, out var error) || !ConfigJson.TryParse(text, out var record, out error))
        {
            throw new InvalidOperationException("the generated configuration did not parse: " + error);
        }
        var template = screen.Find("BannerTemplate")!;
        for (var i = 0; i < record.data!.Count; i++)
        {
            var entry = record.data[i];
            var tile = SceneNode.Instantiate(template, collection.BannerParent!);
            var details = tile.GetComponent<ZvBannerDetails>()!;
            details.gameNameText!.Content = i == Apps / 2 ? LongName : entry.appname ?? "";
            details.gameDescriptionText!.Content = entry.appdescription ?? "";
            details.gameDownloadsText!.Content = entry.appdownloads ?? "";
        }
        host.Step(2);
        screen.SetActive(true); // the collection hides its screen when it starts; here it shows
        if (LayoutPassShowsNothing(screen))
        {
            throw new InvalidOperationException("the more-apps screen is not laid out");
        }
        nameMetrics = windows[0].Metrics(44f, bold: true);
        LayoutPass.Run(root, windows[0], 1f);
    }

    private static bool LayoutPassShowsNothing(SceneNode screen) => !screen.ActiveInHierarchy || screen.Find("BannerParent")!.ChildCount < Apps;

    [GlobalCleanup]
    public void CleanUp() => host.Dispose();

    /// <summary>A frame of the screen as it stands: every text's lines are kept, only places are worked out.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => LayoutPass.Run(root, windows[0], 1f);

    /// <summary>A frame after the window's size changed: new metrics, so every text wraps and shortens again.</summary>
    [Benchmark]
    public void FrameAfterResize() => LayoutPass.Run(root, windows[++resizes % 2], 1f);

    /// <summary>A whole frame of the app with nothing changed on screen: the pass sees no change and keeps every place.</summary>
    [Benchmark]
    public void WholeFrameUnchanged() => host.Step();

    /// <summary>The 10,000-character name shortened to one line of a tile.</summary>
    [Benchmark]
    public TextBlock LongNameShortened() => TextBlock.Layout(LongName, 470f, nameMetrics, wrap: true, maxLines: 1);
}
