/*
 * Covers the consent panel, the privacy policy link and the store page behind the update button.
 * The panel test runs the app twice over one folder, so the preference saved by the first host
 * decides what the second shows. The other two register a RecordingUrlOpener before building the
 * SDK scene and compare the addresses it received.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Scene;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ConsentTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each case, so the random name keeps the saved preferences
    /// of one case away from the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));
    private DemoContentServer server = null!;

    public async Task InitializeAsync()
    {
        server = await DemoContentServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Directory.Delete throws when the folder is missing, so each test has to open a host on
        // it.
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("AcceptGDPRButton")]
    [InlineData("CloseGDPRButton")]
    public void The_panel_shows_until_either_button_is_tapped_and_stays_hidden_in_later_runs(string button)
    {
        using (var host = new SteppedHost(folder))
        {
            AppHost.Build(host.Runtime, Settings());
            host.Step(2);
            Assert.True(host.Runtime.Find("GDPR")!.ActiveInHierarchy);

            // The tap goes through the input queue at the button's centre on screen, so the button
            // must be laid out and reachable, not merely wired up.
            host.Runtime.Input.QueueTap(host.Runtime.Find(button)!.GetComponent<RectTransform>()!.WorldRect.Center);
            host.Step(2);

            Assert.False(host.Runtime.Find("GDPR")!.ActiveSelf);
            Assert.Equal(1, host.Runtime.Preferences.GetInt("PrivacyAccepted"));
        }

        // The first host is disposed by now, so the accepted state can only come from the folder.
        using (var host = new SteppedHost(folder))
        {
            AppHost.Build(host.Runtime, Settings());
            host.Step(2);
            Assert.False(host.Runtime.Find("GDPR")!.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/privacy", true)]
    [InlineData("https://example.org/privacy#ads", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("", false)]
    public void The_privacy_link_opens_only_web_pages(string link, bool opened)
    {
        using var rig = new CapturedHost(folder);
        var (host, capture) = rig;
        var opener = new RecordingUrlOpener();
        host.Runtime.Services.Register<IUrlOpener>(opener);
        var sdk = SdkTestScene.Build(host.Runtime, "");
        sdk.PrivacyPolicyLink = link;
        host.Step();

        sdk.PrivacyPolicy();

        // The expected address is normalised by Uri, and only when the link should open, because
        // building a Uri from an empty link would throw.
        Assert.Equal(opened ? [new Uri(link).AbsoluteUri] : [], opener.Opened);
        Assert.Equal(!opened, capture.ContainsStart("Refused to open the privacy policy link", LogLevel.Warning));
    }

    [Theory]
    [InlineData("""{"AndroidBundleId":"com.zelvan.mirelune"}""", "https://play.google.com/store/apps/details?id=com.zelvan.mirelune")]
    [InlineData("{}", null)]
    public void The_update_button_opens_the_store_page_of_the_configured_package(string document, string? expected)
    {
        using var host = new SteppedHost(folder);
        var opener = new RecordingUrlOpener();
        host.Runtime.Services.Register<IUrlOpener>(opener);
        var canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        SdkTestScene.Build(host.Runtime, "", document);
        var screen = ForceUpdateScreenBuilder.Build(canvas);
        screen.SetActive(true);
        host.Step();

        // With "{}" no AndroidBundleId is configured, and the click must then open nothing.
        screen.Find("UpdateButton")!.GetComponent<Button>()!.Click();

        Assert.Equal(expected is null ? [] : [expected], opener.Opened);
    }

    private AppSettings Settings() => AppSettings.ForServer(server.BaseAddress);
}
