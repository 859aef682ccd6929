namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The consent panel answered each way in real runs of the app on its embedded demo content, two
/// starts on one installation: what lands in preferences.json, what the simulated ad networks say
/// they were asked for, and whether the device registration was answered by the server. Ads never
/// fill (--ads-fill none), so nothing covers the screens; every request is still made and logged.
/// </summary>
public sealed class ConsentProcessTests : IDisposable
{
    private const string Registered = "ERROR data {\"success\":true,\"message\":\"Device registered\"";
    private const string Personalised = ", personalised.";
    private const string NonPersonalised = ", non-personalised.";
    private const string AppOpenRequest = "Test ad network: AppOpen request";
    private const string Withdrawn = "INFO Consent withdrawn: the test ad network stops loading";

    private readonly AppInstall install = new("consent");

    /// <summary>What one run must show in its log.</summary>
    public enum Ads
    {
        None,
        Personalised,
        NonPersonalised,
        PersonalisedThenWithdrawn,
    }

    [Theory]
    [InlineData("accept", "AcceptGDPRButton", Ads.Personalised, 1, 0, "", Ads.Personalised)]
    [InlineData("decline", "DeclineGDPRButton", Ads.NonPersonalised, 0, 1, "", Ads.NonPersonalised)]
    [InlineData("close", "CloseGDPRButton", Ads.None, null, null, "", Ads.None)]
    [InlineData("close, then accept", "CloseGDPRButton", Ads.None, 1, 0, "AcceptGDPRButton", Ads.Personalised)]
    [InlineData("accept, then withdraw", "AcceptGDPRButton", Ads.PersonalisedThenWithdrawn, 0, 1, "", Ads.NonPersonalised)]
    public void Each_answer_holds_across_two_starts(string what, string firstAnswer, Ads firstAds, int? accepted, int? declined, string secondAnswer, Ads secondAds)
    {
        var first = new AppScript(heartbeat: false).Wait(1).Expect("GDPR").Tap(firstAnswer).Wait(2);
        if (firstAds == Ads.PersonalisedThenWithdrawn)
        {
            first.Tap("PrivacyChoicesButton").Wait(0.3).Expect("GDPR", "CurrentChoice").Tap("DeclineGDPRButton").Wait(2);
        }
        var firstRun = Run(first);
        AssertRun(firstRun, firstAds, $"{what}, first start");

        // The panel is back at the next start only when nothing was answered.
        var second = new AppScript(heartbeat: false).Wait(1);
        if (accepted is null && declined is null || secondAnswer.Length > 0)
        {
            second.Expect("GDPR");
        }
        if (secondAnswer.Length > 0)
        {
            second.Tap(secondAnswer);
        }
        var secondRun = Run(second.Wait(2));
        AssertRun(secondRun, secondAds, $"{what}, second start");

        var ints = File.Exists(install.PreferencesFile) ? PreferenceFile.Ints(install.PreferencesFile) : [];
        Assert.Equal((accepted, declined), (Stored("PrivacyAccepted"), Stored("PrivacyDeclined")));

        int? Stored(string key) => ints.TryGetValue(key, out var value) ? value : null;
    }

    [Theory]
    [InlineData("DeclineGDPRButton")]
    [InlineData("CloseGDPRButton")]
    public void The_road_is_whole_whatever_the_answer(string answer)
    {
        var log = Run(new AppScript(heartbeat: false).ToDownloads(answer: answer).ToRateScreen().ToViewerAndBack());

        // Every pack came, and the skin saved on the way is in the gallery.
        Assert.Equal(5, Directory.GetFiles(install.Data, "*.mc*").Count(f => !f.EndsWith(".validators", StringComparison.Ordinal)));
        Assert.True(Directory.GetFiles(install.Pictures, "*.png", SearchOption.AllDirectories).Length == 1, log.Describe());
    }

    private AppLog Run(AppScript script)
    {
        using var run = install.Start(script, "--ads-fill", "none");
        run.FinishCleanly();
        return run.Log;
    }

    private static void AssertRun(AppLog log, Ads ads, string what)
    {
        var lines = log.Lines.ToList();
        var requests = lines.Where(IsRequest).ToList();
        var registered = lines.Any(l => l.StartsWith(Registered, StringComparison.Ordinal));
        var described = $"{what}:\n{log.Describe()}";
        switch (ads)
        {
            case Ads.None:
                Assert.True(requests.Count == 0, described);
                Assert.False(registered, described);
                Assert.Contains("INFO The device registration waits for the user's consent; without it nothing is posted.", lines);
                break;
            case Ads.Personalised:
                Assert.True(requests.Count > 0 && requests.All(l => l.EndsWith(Personalised, StringComparison.Ordinal)), described);
                Assert.True(registered && lines.Any(l => l.StartsWith("INFO " + AppOpenRequest, StringComparison.Ordinal)), described);
                break;
            case Ads.NonPersonalised:
                Assert.True(requests.Count > 0 && requests.All(l => l.EndsWith(NonPersonalised, StringComparison.Ordinal)), described);
                Assert.False(registered || lines.Any(l => l.Contains(AppOpenRequest, StringComparison.Ordinal)), described);
                break;
            case Ads.PersonalisedThenWithdrawn:
                var withdrawal = lines.FindIndex(l => l.StartsWith(Withdrawn, StringComparison.Ordinal));
                Assert.True(withdrawal > 0 && registered, described);
                Assert.True(requests.Count > 0 && requests.All(l => l.EndsWith(Personalised, StringComparison.Ordinal)), described);
                Assert.False(lines.Skip(withdrawal).Any(IsRequest), described);
                // Nothing is sent once consent is taken back: no request and no second registration.
                Assert.Equal(1, lines.Count(l => l.StartsWith(Registered, StringComparison.Ordinal)));
                break;
        }
    }

    private static bool IsRequest(string line) =>
        (line.StartsWith("INFO Test ad network: ", StringComparison.Ordinal) || line.StartsWith("INFO Test mediation network: ", StringComparison.Ordinal))
        && line.Contains(" request", StringComparison.Ordinal);

    public void Dispose() => install.Dispose();
}
