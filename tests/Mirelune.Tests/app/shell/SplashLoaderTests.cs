/*
 * Checks when SplashLoader fills its bar and swaps the loading display for the start button, on a
 * host whose time moves only when a test runs it. xUnit makes a new instance for every test, so
 * the constructor builds a fresh splash node with its button, bar and loader, and Dispose ends
 * that host. A test changes a field or the splash node's active flag, runs the host for some
 * seconds, then reads the bar and the flags.
 */
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Tests.App.Shell;

/// <summary>The splash bar counts the time it was enabled; the start button comes five seconds after each enabling.</summary>
public sealed class SplashLoaderTests : IDisposable
{
    private readonly SteppedHost host;
    private readonly SceneNode splash;
    private readonly SceneNode button;
    private readonly SceneNode loading;
    private readonly SplashLoader loader;

    public SplashLoaderTests()
    {
        // Frames of 0.1 s make times exact to about one frame, so the checks stand on both sides
        // of five seconds (4.9 and 5.1) or allow 0.1 either way.
        host = new SteppedHost(frameStep: 0.1f);
        splash = host.Runtime.CreateNode("Splash");
        button = host.Runtime.CreateNode("StartButton", splash);
        loading = host.Runtime.CreateNode("LoadingObject", splash);
        var bar = loading.AddComponent<Slider>();
        bar.MaxValue = 100f;
        loader = splash.AddComponent<SplashLoader>();
        loader.StartButton = button;
        loader.LoadingObject = loading;
        loader.Loader = bar;
    }

    [Fact]
    public void The_button_shows_after_five_seconds_whatever_LoadingTime_says()
    {
        // Twice the real delay, so a button that followed this field would still be hidden at 5.1
        // s.
        loader.LoadingTime = 10f;

        host.RunFor(4.9);
        Assert.False(button.ActiveSelf);
        Assert.True(loading.ActiveSelf);

        host.RunFor(0.2);
        Assert.True(button.ActiveSelf);
        Assert.False(loading.ActiveSelf);
        Assert.Equal(loader.LoadingTimer, loader.Loader!.Value);
    }

    [Fact]
    public void Enabled_again_the_bar_goes_on_from_where_it_was_and_the_button_hides_until_five_seconds_later()
    {
        host.RunFor(2);
        splash.SetActive(false);
        // Hidden time must not count: the timer stays near 2, where running on would bring it to
        // 5.
        host.RunFor(3);
        Assert.InRange(loader.LoadingTimer, 1.9f, 2.1f);

        splash.SetActive(true);
        Assert.False(button.ActiveSelf);
        host.RunFor(1);
        Assert.InRange(loader.Loader!.Value, 2.9f, 3.1f);

        // The call scheduled by the first enabling may come first; the second one is sure to come.
        host.RunFor(4.1);
        Assert.True(button.ActiveSelf);
        // The 2 s before the pause plus 1 s and 4.1 s after it; the 3 s hidden are left out.
        Assert.InRange(loader.LoadingTimer, 6.9f, 7.1f);
    }

    [Fact]
    public void Without_a_start_button_the_bar_still_fills_and_the_loading_display_stays()
    {
        loader.StartButton = null;

        host.RunFor(6);

        Assert.True(loading.ActiveSelf);
        Assert.InRange(loader.Loader!.Value, 5.9f, 6.1f);
        Assert.False(loader.IsCallPending(nameof(SplashLoader.enableObject)));
    }

    public void Dispose() => host.Dispose();
}
