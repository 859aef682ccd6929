/*
 * Drives the whole app on a stepped host against a local demo server, and judges it by the scene's
 * nodes, the captured log and the simulated network's list of loads. Each test puts any stored
 * state in place, calls Start to build the scene and run its first frame, and then moves app time
 * on with RunFor, RunUntil and Step. A tap is only queued, so a step has to follow before its
 * effect can be checked. Shown answers whether a node is active, while Visible returns the node
 * and throws when there is none.
 */
using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform.Ads;
using ZelvanSdk;

namespace Mirelune.Tests.Ads;

/// <summary>
/// The whole app on a first start and on a later one: the ad networks must not start, load or
/// show anything until the consent panel has been answered, and nothing may cover the panel.
/// </summary>
public sealed class ConsentBeforeAdsTests : IDisposable
{
    private static readonly string[] AdNodes = [TestAdNodes.AppOpen, TestAdNodes.Banner, TestAdNodes.Interstitial, TestAdNodes.RewardedVideo];

    private readonly DemoContentServer server = DemoContentServer.Start();
    /// <summary>
    /// Owns both the host and the log that the constructor unpacks from it, so Dispose releases the
    /// rig and not those two.
    /// </summary>
    private readonly CapturedHost rig = new();
    private readonly SteppedHost host;
    private readonly LogCapture log;

    public ConsentBeforeAdsTests() => (host, log) = rig;

    [Fact]
    public void On_a_first_start_the_networks_hold_everything_until_consent_then_carry_it_out()
    {
        Start();
        // Six seconds of app time give a network that ignored the missing consent room to start,
        // load and draw something.
        host.RunFor(6);

        Assert.True(host.Runtime.Find("GDPR")!.ActiveInHierarchy);
        Assert.All(AdNodes, name => Assert.False(Shown(name), $"'{name}' is drawn before consent"));
        Assert.Empty(Network.Loads);
        Assert.False(log.Contains("Test ad network started."));
        Assert.False(log.ContainsStart("Test mediation network started"));
        Assert.False(log.Contains("quelm-script: I got InterstitialAdReadyEvent"));
        Assert.True(log.Contains("The test ad network waits for the user's consent before it starts, loads or shows anything."));
        // What the user taps is the panel's own button: nothing lies over it.
        var accept = Visible("AcceptGDPRButton");
        Assert.Same(accept, TapRouter.FindHandler(host.Runtime.Root, accept.GetComponent<RectTransform>()!.WorldRect.Center));

        // The tap is handled in the step below, so the clock read after that step is the time of
        // consent and the lower bound for the loads checked further down.
        host.Runtime.Input.QueueTap(accept.GetComponent<RectTransform>()!.WorldRect.Center);
        host.Step();
        var consentTime = host.Runtime.Clock.Time;
        Assert.True(host.RunUntil(() => Shown(TestAdNodes.AppOpen), maxAppSeconds: 5), "the app-open ad comes once consent is given");
        Assert.False(host.Runtime.Find("GDPR")!.ActiveInHierarchy);

        Assert.True(log.Contains("Test ad network started."));
        Assert.True(log.ContainsStart("Test mediation network started"));
        Assert.NotEmpty(Network.Loads);
        // A load made in the consent frame itself has the same time as consentTime; the small
        // tolerance absorbs floating-point error in that comparison.
        Assert.All(Network.Loads, load => Assert.True(load.Time >= consentTime - 1e-6, $"{load} was loaded before consent"));
        // The network's start was held, and carried out once consent came.
        var lines = log.Messages.ToList();
        // Positions in the message list follow the order of logging, so a smaller index means an
        // earlier line.
        Assert.True(lines.FindIndex(m => m.StartsWith("Consent answered: the test ad network", StringComparison.Ordinal)) < lines.IndexOf("Test ad network started."));
    }

    [Fact]
    public void On_a_later_start_with_consent_stored_the_networks_start_at_once()
    {
        // Has to be stored before Start, which builds the scene and runs the first frame.
        host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1);
        Start();
        host.RunFor(2);

        Assert.False(host.Runtime.Find("GDPR")!.ActiveInHierarchy);
        Assert.True(log.Contains("Test ad network started."));
        Assert.NotEmpty(Network.Loads);
        Assert.False(log.ContainsStart("The test ad network waits"));
        Assert.False(log.ContainsStart("Consent answered"));
    }

    [Fact]
    public void The_banner_backdrop_is_never_up_over_the_consent_panel_or_the_forced_update_screen()
    {
        Start();
        host.RunFor(3);
        Assert.False(Shown("bannerImage"), "the backdrop is up over the unanswered panel");

        host.Runtime.Input.QueueTap(Visible("AcceptGDPRButton").GetComponent<RectTransform>()!.WorldRect.Center);
        Assert.True(host.RunUntil(() => Shown(TestAdNodes.Banner), maxAppSeconds: 5), "no banner after consent");
        // The backdrop may follow the banner by a frame, so one more frame runs before it is
        // checked.
        host.Step();
        Assert.True(Shown("bannerImage"));

        ZelvanSdkManager.Instance!.OpenPrivacyChoices();
        host.Step();
        Assert.False(Shown("bannerImage"), "the backdrop is up over the reopened panel");
        ZelvanSdkManager.Instance.CloseGDPR();
        host.Step();
        Assert.True(Shown("bannerImage"));

        ZelvanSdkManager.Instance.ForceUpdateScreen!.SetActive(true);
        host.Step();
        Assert.False(Shown("bannerImage"), "the backdrop is up over the forced-update screen");
    }

    /// <summary>
    /// Looked up at each use, so it reflects the services the runtime holds once Start has built
    /// the scene.
    /// </summary>
    private SimulatedAdNetworkSdk Network => (SimulatedAdNetworkSdk)host.Runtime.Services.TryGet<IAdNetworkSdk>()!;

    private void Start()
    {
        var settings = AppSettings.ForServer(server.BaseAddress);
        host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        host.Step();
    }

    /// <summary>
    /// When several active nodes share the name, the last one in tree order is taken.
    /// </summary>
    private SceneNode Visible(string name) =>
        host.Runtime.Root.SelfAndDescendants().LastOrDefault(n => n.Name == name && n.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"nothing named '{name}' is showing");

    private bool Shown(string name) => host.Runtime.Root.SelfAndDescendants().Any(n => n.Name == name && n.ActiveInHierarchy);

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }
}
