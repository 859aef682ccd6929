/*
 * Checks the addresses AppSettings.ForServer derives from a base address in two ways: one test
 * requests them over HTTP from a running demo server, the other compares the strings alone, with
 * nothing listening.
 */
using System.Net;
using Mirelune.DemoServer;

namespace Mirelune.Tests;

/// <summary>The addresses the host hands the scene, against the content server they name.</summary>
public sealed class AppSettingsTests
{
    [Fact]
    public async Task Every_address_for_the_demo_server_is_one_it_answers()
    {
        await using var server = await DemoContentServer.StartAsync();
        var settings = AppSettings.ForServer(server.BaseAddress);
        using var http = new HttpClient();

        // The skin and pack settings are prefixes ending in a slash, so a file name is appended to
        // get something the server can answer.
        foreach (var url in new[] { settings.ConfigUrl, settings.PrivacyPolicyUrl, settings.SkinServerUrl + "0.png", settings.PacksUrl + "castle-keep.mcworld", settings.ProbeUrl })
        {
            using var answer = await http.GetAsync(url);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{url} answered {(int)answer.StatusCode}");
        }
        // A form without fields is refused by the registration endpoint itself, not by a missing route.
        using var registration = await http.PostAsync(settings.RegistrationUrl, new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, registration.StatusCode);
    }

    /// <summary>
    /// The last row has no trailing slash: plain relative resolution would drop its last segment
    /// and give /cdn/config/mirelune.json instead of /cdn/mirelune/config/mirelune.json. The first
    /// two rows are equal once parsed, since Uri gives a bare host the path "/".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("http://127.0.0.1:8080/cdn/mirelune", "http://127.0.0.1:8080/cdn/mirelune/")]
    public void A_host_under_a_folder_keeps_its_content_under_that_folder(string baseAddress, string root)
    {
        var settings = AppSettings.ForServer(new Uri(baseAddress));

        Assert.Equal(root + "config/mirelune.json", settings.ConfigUrl);
        Assert.Equal(root + "privacy", settings.PrivacyPolicyUrl);
        Assert.Equal(root + "skins/", settings.SkinServerUrl);
        Assert.Equal(root + "packs/", settings.PacksUrl);
        Assert.Equal(root + "probe", settings.ProbeUrl);
        Assert.Equal(root + "dev/vorla/public/api/v1/get_device", settings.RegistrationUrl);
    }
}
