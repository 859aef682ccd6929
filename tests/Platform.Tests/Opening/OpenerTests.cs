/*
 * Checks how links are handed from the app to the desktop's own programs. The link tests give
 * DesktopUrlOpener a RecordingProcessStarter, so nothing is launched and its list shows what would
 * have been. The last test uses the real SystemProcessStarter with a program name that does not
 * exist, and looks at the message for the user and the warning in the log.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Tests;

public sealed class OpenerTests
{
    /// <summary>
    /// Besides other schemes, the cases cover an address with no scheme, a bare path, https with no
    /// host, and the empty string.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/pack.mcworld")]
    [InlineData("mailto:someone@mirelune.example")]
    [InlineData("intent://details?id=com.mirelune.skins#Intent;scheme=market;end")]
    [InlineData("market://details?id=com.mirelune.skins")]
    [InlineData("play.google.com/store/apps/details?id=com.mirelune.skins")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("https://")]
    [InlineData("")]
    public void The_url_opener_refuses_everything_but_web_links(string url)
    {
        var launches = new RecordingProcessStarter();
        using var log = Log.Capture();

        Assert.False(new DesktopUrlOpener(launches).Open(url));

        Assert.Empty(launches.Started);
        Assert.True(log.Contains($"Refused to open '{url}': only http and https links are opened.", LogLevel.Warning));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/privacy")]
    [InlineData("https://play.google.com/store/apps/details?id=com.mirelune.skins")]
    [InlineData("HTTPS://apps.apple.com/app/apple-store/id6450011223")]
    public void The_url_opener_hands_a_web_link_over_as_one_argument(string url)
    {
        var launches = new RecordingProcessStarter();

        Assert.True(new DesktopUrlOpener(launches).Open(url));

        Assert.Equal([new Uri(url).AbsoluteUri], launches.Targets);
    }

    [Theory]
    [InlineData("xdg-open", "Nothing here can open it: xdg-open is missing. Install the xdg-utils package (sudo apt-get install xdg-utils).")]
    [InlineData("mirelune-no-such-opener", "Nothing here can open it: mirelune-no-such-opener is not installed.")]
    public void A_missing_opener_is_told_to_the_user_with_how_to_install_it(string program, string advice)
    {
        Assert.Equal(advice, SystemProcessStarter.MissingProgram(program));

        // A program that is truly not there, started for real.
        var told = new List<string>();
        using var log = Log.Capture();
        // Without shell execution the name is started as a program itself, so its absence shows up
        // as a failed start.
        var info = new System.Diagnostics.ProcessStartInfo("mirelune-no-such-opener") { UseShellExecute = false };
        info.ArgumentList.Add("https://127.0.0.1/");

        Assert.False(new SystemProcessStarter(told.Add).Start(info));

        Assert.Equal([SystemProcessStarter.MissingProgram("mirelune-no-such-opener")], told);
        Assert.True(log.ContainsStart("Could not start 'mirelune-no-such-opener'", LogLevel.Warning));
    }
}
