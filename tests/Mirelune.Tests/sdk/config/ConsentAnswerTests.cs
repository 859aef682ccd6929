/*
 * Runs the complete app against the demo server and checks that the stored consent answer governs
 * ads, registration and the consent panel. AppRig builds the app and acts as the user through
 * queued taps and keys, while the simulated networks record their loads and the server counts
 * registrations. RunStart plays one start of a case and compares it with the expected Start.
 * Further tests cover reopening the panel, the reach of its link on the listed screens, and stored
 * answers that make no sense.
 */
using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using Mirelune.Platform.Ads;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Config;

/// <summary>
/// The whole app over two starts on one data folder, answering the consent panel each way: what
/// is stored, what each simulated ad network was asked for (and whether personalised), whether the
/// app-open ad came and whether the device registration reached the demo server.
/// </summary>
public sealed class ConsentAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// These are the names of scene nodes that AppRig.Tap looks for, so they must match the names
    /// the scene gives its buttons.
    /// </summary>
    private const string Accept = "AcceptGDPRButton";
    private const string Decline = "DeclineGDPRButton";
    private const string Close = "CloseGDPRButton";
    private const string Choices = "PrivacyChoicesButton";

    /// <summary>
    /// xUnit creates a new instance for each case, so each case has its own folder, while the
    /// starts inside one case share it and find each other's stored answers.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));
    private DemoContentServer server = null!;

    /// <summary>What the ads did in one start.</summary>
    public enum Ads
    {
        /// <summary>Nothing was asked of either network.</summary>
        None,

        /// <summary>Both networks loaded ads, every request personalised.</summary>
        Personalised,

        /// <summary>Both networks loaded ads, every request non-personalised.</summary>
        NonPersonalised,

        /// <summary>Personalised until the last tap (a withdrawal), then nothing more, and nothing of them on screen.</summary>
        StoppedAtLastTap,

        /// <summary>Personalised throughout, with new loads after the last tap (consent given again) and the banner back.</summary>
        RestartedAtLastTap,
    }

    /// <summary>One start: the taps made in it, and what it must have shown, stored and sent.</summary>
    public sealed record Start(string[] Taps, bool PanelAtStart, int? Accepted, int? Declined, Ads Ads, bool AppOpen, int Registrations);

    /// <summary>
    /// Each case is a list of starts played in order on one folder, so a later start shows what the
    /// earlier one left behind. In the last case the first start accepts and then withdraws, which
    /// stores 0 and 1. The second start therefore shows no panel, asks for non-personalised ads
    /// only and registers nothing. Accepted and Declined are the values at the end of a start, and
    /// null means the key does not exist.
    /// </summary>
    private static readonly Dictionary<string, Start[]> Cases = new()
    {
        ["accept"] =
        [
            new([Accept], PanelAtStart: true, Accepted: 1, Declined: 0, Ads.Personalised, AppOpen: true, Registrations: 1),
            new([], PanelAtStart: false, Accepted: 1, Declined: 0, Ads.Personalised, AppOpen: true, Registrations: 1),
        ],
        ["decline"] =
        [
            new([Decline], PanelAtStart: true, Accepted: 0, Declined: 1, Ads.NonPersonalised, AppOpen: false, Registrations: 0),
            new([], PanelAtStart: false, Accepted: 0, Declined: 1, Ads.NonPersonalised, AppOpen: false, Registrations: 0),
        ],
        ["close"] =
        [
            new([Close], PanelAtStart: true, Accepted: null, Declined: null, Ads.None, AppOpen: false, Registrations: 0),
            new([], PanelAtStart: true, Accepted: null, Declined: null, Ads.None, AppOpen: false, Registrations: 0),
        ],
        ["close, then accept on the next start"] =
        [
            new([Close], PanelAtStart: true, Accepted: null, Declined: null, Ads.None, AppOpen: false, Registrations: 0),
            new([Accept], PanelAtStart: true, Accepted: 1, Declined: 0, Ads.Personalised, AppOpen: true, Registrations: 1),
        ],
        ["accept, withdraw, then accept again"] =
        [
            new([Accept, Choices, Decline, Choices, Accept], PanelAtStart: true, Accepted: 1, Declined: 0, Ads.RestartedAtLastTap, AppOpen: true, Registrations: 1),
        ],
        ["accept, then withdraw through the privacy choices"] =
        [
            new([Accept, Choices, Decline], PanelAtStart: true, Accepted: 0, Declined: 1, Ads.StoppedAtLastTap, AppOpen: true, Registrations: 1),
            new([], PanelAtStart: false, Accepted: 0, Declined: 1, Ads.NonPersonalised, AppOpen: false, Registrations: 0),
        ],
    };

    /// <summary>
    /// Hands over the names alone; the test looks up the starts in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    public async Task InitializeAsync() => server = await DemoContentServer.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Directory.Delete throws when the folder is missing, so a new test in this class has to
        // put its host on this folder.
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_answer_stores_what_it_says_and_the_ads_and_the_registration_follow_it(string name)
    {
        var starts = Cases[name];
        for (var i = 0; i < starts.Length; i++)
        {
            // RunStart disposes its host before it returns, so one start is closed before the next
            // opens the same folder.
            RunStart(starts[i], $"{name}, start {i + 1}");
        }
    }

    private void RunStart(Start start, string what)
    {
        // The server lives through all starts of a case, so its count keeps growing. In the
        // "accept" case the second start begins at 1 and ends at 2, and the difference gives the
        // one registration expected of it.
        var registrationsBefore = server.Registrations.Count;
        using var rig = new CapturedHost(folder);
        var (host, log) = rig;
        var app = new AppRig(host);
        app.Build(server.BaseAddress);
        host.Step(2);
        Assert.True(start.PanelAtStart == app.IsShown("GDPR"), $"{what}: the panel's showing at start");

        // Stays zero when the start has no taps. Only the two last-tap outcomes use it, and their
        // starts do have taps.
        var lastTap = 0.0;
        foreach (var tap in start.Taps)
        {
            // Long enough for ads let through to load and a banner to come up.
            host.RunFor(2);
            // The app-open ad covers the whole window; the user dismisses it first.
            if (app.IsShown(TestAdNodes.AppOpen))
            {
                app.Tap(TestAdNodes.ContinueButton);
            }
            // Taken after the app-open ad is dismissed and before the tap is queued. Loads from
            // before the tap are then no later than this time, and loads the tap brings about come
            // after it.
            lastTap = host.Runtime.Clock.Time;
            app.Tap(tap);
        }
        host.RunFor(3);
        if (start.Registrations > 0)
        {
            // The post travels over a real connection, so the test waits for its arrival, for ten
            // app seconds at most, instead of trusting a fixed delay.
            Assert.True(host.RunUntil(() => server.Registrations.Count - registrationsBefore >= start.Registrations, maxAppSeconds: 10), $"{what}: the registration was not posted");
            // One more second gives a surplus registration the chance to arrive before the exact
            // count is checked.
            host.RunFor(1);
        }

        var preferences = host.Runtime.Preferences;
        Assert.Equal((start.Accepted, start.Declined), (Stored(ZelvanSdkManager.PrivacyAcceptedKey), Stored(ZelvanSdkManager.PrivacyDeclinedKey)));
        Assert.True(start.Registrations == server.Registrations.Count - registrationsBefore, $"{what}: {server.Registrations.Count - registrationsBefore} registration(s) posted");
        // Compares totals over all starts: a request to the registration path that the server did
        // not record would make the two numbers differ.
        Assert.Equal(server.Registrations.Count, server.RequestCount("/" + DemoContentServer.RegistrationPath));
        Assert.True(start.AppOpen == app.Network.Loads.Any(l => l.Format == NetworkAdFormat.AppOpen), $"{what}: app-open ad asked for");
        // The panel may still be up only where it was shown and nobody touched it, as in the
        // second start of "close". Each tap list ends with an answer or with closing, and both
        // take the panel away.
        Assert.True((start.PanelAtStart && start.Taps.Length == 0) == app.IsShown("GDPR"), $"{what}: the panel's showing at the end");

        // Both networks' loads in one list, so a rule about personalisation is checked for either
        // in one go.
        NetworkAdLoad[] loads = [.. app.Network.Loads, .. app.Mediation.Loads];
        switch (start.Ads)
        {
            case Ads.None:
                Assert.Empty(loads);
                // An empty list alone could also mean that the ads never got going; the log line
                // shows that the network was there and waiting for the answer.
                Assert.True(log.Contains("The test mediation network waits for the user's consent before it starts, loads or shows anything."), what);
                break;
            case Ads.Personalised or Ads.NonPersonalised:
                // Checked per network, because the joined list would hide it if one of them loaded
                // nothing.
                Assert.NotEmpty(app.Network.Loads);
                Assert.NotEmpty(app.Mediation.Loads);
                Assert.All(loads, l => Assert.True(l.Personalised == (start.Ads == Ads.Personalised), $"{what}: {l}"));
                var kind = start.Ads == Ads.Personalised ? ", personalised." : ", non-personalised.";
                Assert.True(log.ContainsStart("Test mediation network: Banner request") && log.Messages.Any(m => m.StartsWith("Test ad network: ", StringComparison.Ordinal) && m.EndsWith(kind, StringComparison.Ordinal)), what);
                Assert.True(app.IsShown(TestAdNodes.Banner) && app.IsShown("bannerImage"), $"{what}: the banner and its backdrop show");
                break;
            case Ads.StoppedAtLastTap:
                // The banner had come up before, and each network said it stopped.
                Assert.True(log.Contains("RefreshBanner"), what);
                Assert.True(log.ContainsStart("Consent withdrawn: the test mediation network stops loading") && log.ContainsStart("Consent withdrawn: the test ad network stops loading"), what);
                Assert.NotEmpty(loads);
                // The taps before the withdrawal leave consent in place, so all loads have to be
                // personalised and none later than the last tap. The 1e-6 allows for rounding in
                // the clock's time.
                Assert.All(loads, l => Assert.True(l.Time <= lastTap + 1e-6 && l.Personalised, $"{what}: {l} after the withdrawal"));
                Assert.False(app.IsShown(TestAdNodes.Banner), $"{what}: the banner is still up");
                Assert.False(app.IsShown("bannerImage"), $"{what}: the banner's backdrop is still up");
                break;
            case Ads.RestartedAtLastTap:
                // Covers the stretch between the withdrawal and the second consent too:
                // withdrawing in mid-run stops the loads and does not switch them to
                // non-personalised ones.
                Assert.All(loads, l => Assert.True(l.Personalised, $"{what}: {l}"));
                // Old loads from the first consent would satisfy a plain non-empty check, so only
                // those after the last tap count as a restart.
                Assert.Contains(app.Mediation.Loads, l => l.Format == NetworkAdFormat.Banner && l.Time > lastTap);
                Assert.Contains(app.Network.Loads, l => l.Time > lastTap);
                Assert.True(app.IsShown(TestAdNodes.Banner) && app.IsShown("bannerImage"), $"{what}: the banner and its backdrop are back");
                break;
        }

        // Asks for the key first, so that an answer never stored gives null and is not mistaken
        // for a stored 0.
        int? Stored(string key) => preferences.HasKey(key) ? preferences.GetInt(key, -1) : null;
    }

    [Theory]
    [InlineData(null, "You have not chosen yet.")]
    [InlineData(1, "Your choice: you have agreed.")]
    [InlineData(0, "Your choice: you have declined.")]
    public void The_privacy_choices_link_and_its_key_reopen_the_panel_with_the_current_answer_and_escape_only_closes_it(int? accepted, string says)
    {
        using var rig = new CapturedHost(folder);
        var host = rig.Host;
        if (accepted is { } value)
        {
            // The two keys complement each other: agreed is 1 and 0, declined is 0 and 1. A pair
            // that contradicts itself would be treated as no answer.
            host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, value);
            host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyDeclinedKey, 1 - value);
        }
        var app = new AppRig(host);
        app.Build(server.BaseAddress);
        host.Step(2);
        // Without a stored answer the panel is already up at start. It has to be closed first,
        // since the loop below begins with a hidden panel, and closing stores nothing, so the
        // answer remains unset.
        if (accepted is null)
        {
            app.Tap(Close);
        }

        // The link and the P key are tried one after the other on the same app, so the second
        // round also shows that Escape left the panel ready to be opened again.
        foreach (var open in new Action[] { () => app.Tap(Choices), () => app.Press(Key.P) })
        {
            Assert.False(app.IsShown("GDPR"));
            open();
            Assert.True(app.IsShown("GDPR"), "the panel did not open");
            Assert.StartsWith(says, host.Runtime.Find("CurrentChoice")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
            Assert.True(app.IsShown("welcomeScreen") || app.IsShown("SplashScreen"));

            // The back key closes the panel and nothing else: the screen under it stays.
            var under = app.IsShown("welcomeScreen") ? "welcomeScreen" : "SplashScreen";
            app.Press(Key.Escape);
            Assert.False(app.IsShown("GDPR"));
            Assert.True(app.IsShown(under));
            // Escape must not count as an answer: the stored value is the same as before, and in
            // the unanswered row the key is still missing.
            Assert.Equal(accepted, host.Runtime.Preferences.HasKey(ZelvanSdkManager.PrivacyAcceptedKey) ? host.Runtime.Preferences.GetInt(ZelvanSdkManager.PrivacyAcceptedKey) : null);
        }

        // The policy opens from the reopened panel, which stays for the answer.
        var opener = new RecordingUrlOpener();
        // Takes the place of the registered opener, so the tap on the policy button leaves an
        // address to compare.
        host.Runtime.Services.Register<Mirelune.Platform.IUrlOpener>(opener);
        app.Press(Key.P);
        app.Tap("PrivacyPolicyButton");
        Assert.Equal([new Uri(server.BaseAddress, DemoContentServer.PrivacyPath).AbsoluteUri], opener.Opened);
        Assert.True(app.IsShown("GDPR"));
        app.Press(Key.Escape);

        // On a page beside the road too, which the back key would otherwise leave.
        host.Runtime.Find("serverSkinsScreen")!.SetActive(true);
        host.Step();
        app.Tap(Choices);
        Assert.True(app.IsShown("GDPR") && app.IsShown("serverSkinsScreen"));
        app.Press(Key.Escape);
        Assert.False(app.IsShown("GDPR"));
        Assert.True(app.IsShown("serverSkinsScreen"), "the back key over the panel also left the page under it");
    }

    [Fact]
    public void The_privacy_choices_link_is_within_reach_and_clear_of_every_other_button_on_every_screen()
    {
        string[] screens =
        [
            "SplashScreen", "welcomeScreen", "skinPacksScreen", "startScreen", "RulesScreen", "howToPlayScreen", "InstallScreen",
            "HowToActivateScreen", "downlodingScreen", "RateScreen", "playScreen", "SkinDownloadSkin", "serverSkinsScreen", "AllGamesScreenObject",
        ];
        using var rig = new CapturedHost(folder);
        var host = rig.Host;
        // With an answer stored the consent panel stays closed and cannot cover the screens being
        // measured.
        host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1);
        var app = new AppRig(host);
        app.Build(server.BaseAddress);
        host.Step(2);
        // Collected once before the loop. A name that is not in the scene throws here, so a
        // renamed screen fails the test instead of dropping out of it.
        var nodes = screens.Select(name => host.Runtime.Find(name) ?? throw new InvalidOperationException($"no screen '{name}'")).ToArray();
        var link = host.Runtime.Find(Choices)!;

        foreach (var screen in nodes)
        {
            // Turns off all listed screens, the one from the round before included, so its buttons
            // cannot be counted against the screen now shown.
            foreach (var other in nodes)
            {
                other.SetActive(false);
            }
            screen.SetActive(true);
            host.Step();

            var size = host.Runtime.CanvasSize;
            Assert.True(ReachableButtons.IsReachable(host.Runtime.Root, link, size), $"the link cannot be reached on '{screen.Name}'");
            var rect = link.GetComponent<RectTransform>()!.WorldRect;
            // The link is itself one of the reachable buttons and overlaps its own rectangle, so
            // it is left out. The query runs when it is read below, while this screen is still the
            // one shown.
            var overlapped = ReachableButtons.InReadingOrder(host.Runtime.Root, size)
                .Where(b => b != link && b.GetComponent<RectTransform>()!.WorldRect.Overlaps(rect))
                .Select(b => b.Name);
            Assert.True(!overlapped.Any(), $"on '{screen.Name}' the link lies over {string.Join(", ", overlapped)}");
        }
    }

    /// <summary>
    /// Valid answers are 0 or 1 in two integer keys that contradict neither each other nor their
    /// type. The first three rows hold numbers outside that range, the fourth says both agreed and
    /// declined, and the last two store text under the accepted key. Text "0" beside a declined 1
    /// would look like a refusal if it were read as a number, yet it too must count as no answer.
    /// </summary>
    [Theory]
    [InlineData("PrivacyAccepted", 7, null)]
    [InlineData("PrivacyAccepted", -1, null)]
    [InlineData("PrivacyDeclined", 2, null)]
    [InlineData("PrivacyAccepted", 1, 1)]
    [InlineData("PrivacyAccepted", null, null, "yes")]
    [InlineData("PrivacyAccepted", null, 1, "0")]
    public void A_damaged_answer_counts_as_none_and_nothing_else_stored_is_lost(string key, int? value, int? declined, string? text = null)
    {
        using var rig = new CapturedHost(folder);
        var (host, log) = rig;
        var preferences = host.Runtime.Preferences;
        // An unrelated entry that has to survive both the start with a damaged answer and the new
        // answer below.
        preferences.SetInt("SkinUnlocked5", 1);
        if (value is { } number)
        {
            preferences.SetInt(key, number);
        }
        if (text is not null)
        {
            preferences.SetString(key, text);
        }
        if (declined is { } d)
        {
            preferences.SetInt(ZelvanSdkManager.PrivacyDeclinedKey, d);
        }
        var app = new AppRig(host);
        app.Build(server.BaseAddress);
        host.RunFor(3);

        Assert.True(app.IsShown("GDPR"), "the panel does not ask again");
        // Three seconds have passed by now, time in which ads let through would have loaded, so
        // empty lists mean that the damaged answer released nothing.
        Assert.Empty(app.Network.Loads);
        Assert.Empty(app.Mediation.Loads);
        Assert.Empty(server.Registrations);
        Assert.Equal(1, preferences.GetInt("SkinUnlocked5"));
        Assert.True(log.Contains("The device registration waits for the user's consent; without it nothing is posted."));

        // A fresh answer has to replace the damaged entries, including those stored as text, so
        // that the next reading is a plain acceptance.
        app.Tap(Accept);
        Assert.Equal(PrivacyChoice.Accepted, ZelvanSdkManager.ReadPrivacyChoice(preferences));
        Assert.Equal(1, preferences.GetInt("SkinUnlocked5"));
    }

    /// <summary>The app as its host builds it, and the user's hands on it.</summary>
    private sealed class AppRig(SteppedHost host)
    {
        /// <summary>
        /// Looked up at each use because the rig is created before Build, when the app's services
        /// may not be there yet. The cast also makes the test fail if another kind of network is
        /// registered.
        /// </summary>
        public SimulatedAdNetworkSdk Network => (SimulatedAdNetworkSdk)host.Runtime.Services.TryGet<IAdNetworkSdk>()!;

        public SimulatedMediationSdk Mediation => (SimulatedMediationSdk)host.Runtime.Services.TryGet<IMediationSdk>()!;

        public void Build(Uri server)
        {
            // As the program starts it on the demo server, whose registration wants a token.
            var settings = AppSettings.ForServer(server) with { PushToken = DemoContentServer.DemoPushToken };
            host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        }

        public bool IsShown(string name) => Visible(name) is not null;

        /// <summary>
        /// Queues a tap at the centre of the node instead of calling the button, so whatever lies
        /// on top at that point receives it. This is why RunStart dismisses the app-open ad before
        /// its own taps. The steps afterwards let the queued input be handled.
        /// </summary>
        public void Tap(string name)
        {
            var node = Visible(name) ?? throw new InvalidOperationException($"Nothing named '{name}' is on screen.");
            host.Runtime.Input.QueueTap(node.GetComponent<RectTransform>()!.WorldRect.Center);
            host.Step(2);
        }

        public void Press(Key key)
        {
            host.Runtime.Input.TapKey(key);
            host.Step(2);
        }

        /// <summary>
        /// Shown means active together with all its ancestors; a node covered by another still
        /// counts. When several active nodes share the name, the last one in the walk is taken.
        /// </summary>
        private SceneNode? Visible(string name) =>
            host.Runtime.Root.SelfAndDescendants().LastOrDefault(n => n.Name == name && n.ActiveInHierarchy);
    }
}
