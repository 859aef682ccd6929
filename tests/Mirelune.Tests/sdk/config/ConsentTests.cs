/*
 * Checks which addresses reach the URL opener from the SDK's privacy policy call and from the
 * button of the force-update screen. Each test registers a recording opener before the SDK node is
 * built, steps the host once, triggers the action and compares what was recorded.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Scene;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so cases share no stored state.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test must have created a host on it
    /// first.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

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

        // The link is parsed only for cases that open, so the empty and relative ones do not throw
        // here. AbsoluteUri keeps the "#ads" fragment.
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

        screen.Find("UpdateButton")!.GetComponent<Button>()!.Click();

        Assert.Equal(expected is null ? [] : [expected], opener.Opened);
    }
}
