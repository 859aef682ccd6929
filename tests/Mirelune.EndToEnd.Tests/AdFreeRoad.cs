namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The user's road for runs with --ads-fill none, where no ad ever covers a screen: from the
/// consent panel through the downloads to the skin viewer. The fault tests walk it to show that
/// the road still completes; the full-road window test walks it with ads.
/// </summary>
internal static class AdFreeRoad
{
    /// <summary>The splash reveals its start button this long after it is shown.</summary>
    public const double SplashSeconds = 5.1;

    /// <summary>Five packs, the large one paced at 12 MB/s: about four seconds on a quiet machine.</summary>
    public const double DownloadSeconds = 7;

    public const string PicturesAlbum = "3DSkins";

    /// <summary>
    /// Consent (answered with the button <paramref name="answer"/> names, when the panel is to be
    /// there), the splash, the guide screens and the start of the downloads.
    /// </summary>
    public static AppScript ToDownloads(this AppScript script, bool consent = true, string answer = "AcceptGDPRButton")
    {
        script.Wait(0.3);
        if (consent)
        {
            script.Expect("GDPR").Tap(answer).Wait(0.2);
        }
        script.Wait(Math.Max(0.1, SplashSeconds - script.Time)).Expect("SplashScreen").Tap("StartButton").Wait(0.2).Expect("welcomeScreen");
        foreach (var (button, screen) in new[]
                 {
                     ("NextButton7", "skinPacksScreen"), ("NextButton8", "startScreen"), ("NextButton0", "RulesScreen"),
                     ("NextButton1", "howToPlayScreen"), ("NextButton2", "InstallScreen"), ("NextButton3", "HowToActivateScreen"),
                     ("NextButton4", "downlodingScreen"),
                 })
        {
            script.Tap(button).Wait(0.2).Expect(screen);
        }
        return script;
    }

    /// <summary>
    /// From the downloading screen to the rate screen, once the packs are in; a test that slows
    /// them says by how much. The run lasts at least that long (what a run checks may go on
    /// meanwhile), and longer when a busy machine has not finished the packs by then.
    /// </summary>
    public static AppScript ToRateScreen(this AppScript script, double slowerBy = 0) =>
        script.Wait(DownloadSeconds + slowerBy).WaitUntilActive("RateScreen");

    /// <summary>
    /// From the rate screen: the rating dialog, the play screen, the viewer, a save, and back.
    /// Only with the demo server's configuration, which asks for the in-app review: the app's
    /// built-in one sends the rating to the store's web page, outside this machine.
    /// </summary>
    public static AppScript ToViewerAndBack(this AppScript script) =>
        script.Tap("NextButton5").Wait(0.3).Expect("playScreen", "ReviewDialog").Tap("NotNowButton").Wait(0.2)
            .Tap("NextButton6").Wait(0.3).Expect("SkinDownloadSkin", "downloadButton")
            .Tap("downloadButton").Wait(0.3)
            .Key("Escape").Wait(0.3).Expect("playScreen");
}
