namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// A preference file, or the configuration cached in it, damaged between two runs: the app
/// starts on its defaults, says so in the log, and puts nothing damaged to use.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    private const string Arrived = "All Data arrives sucessfully";

    private readonly AppInstall install = new("damaged");

    [Theory]
    [InlineData("garbage", "\u0001\u0002 not json at all \u00ff")]
    [InlineData("cut short", """{"ints":{"PrivacyAccepted":1},"texts":{"DefaultConfig":"{\"AppNa""")]
    [InlineData("wrong kinds", """{"ints":{"PrivacyAccepted":"yes"},"texts":{}}""")]
    [InlineData("empty", "")]
    public void A_damaged_preference_file_is_set_aside_and_the_app_starts_on_its_defaults(string what, string content)
    {
        File.WriteAllText(install.PreferencesFile, content);

        // The consent panel is asked again: its answer was in the damaged file. The run lasts until
        // the embedded server, which starts beside the window, has answered the fetch.
        using var run = install.Start(new AppScript(heartbeat: false).Wait(3).WaitForLog(Arrived).Expect("GDPR", "SplashScreen"));
        run.FinishCleanly();

        Assert.Contains(run.Log.Lines, l => l.StartsWith($"ERROR Preferences in '{install.PreferencesFile}' were damaged", StringComparison.Ordinal) && l.EndsWith("starting with empty preferences.", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(install.Data, "preferences.json.damaged-*"));
        Assert.True(content == File.ReadAllText(aside), $"the damaged file ({what}) was not kept as it was");
        // The new store is whole again: the fetched configuration went into it.
        Assert.Contains("\"AppName\"", PreferenceFile.Texts(install.PreferencesFile)["DefaultConfig"], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_cached_configuration_is_said_in_the_log_and_only_a_good_fetch_replaces_it(bool serverUp)
    {
        const string Garbage = "\u0000{{ \"AppName\": [garbage";
        PreferenceFile.Write(
            install.PreferencesFile,
            new Dictionary<string, int> { ["PrivacyAccepted"] = 1, ["SkinUnlocked5"] = 1 },
            new Dictionary<string, string> { ["DefaultConfig"] = Garbage });
        using var server = serverUp ? DemoServerProcess.Start() : null;
        // With the server down its address answers nothing: a port no one listens on.
        var configUrl = server?.ConfigUrl ?? $"http://127.0.0.1:{DemoServerProcess.FreePort()}/config/mirelune.json";

        // The run lasts until the fetch has come to its end, good or failed.
        var fetchEnded = serverUp ? Arrived : "no configuration arrives this run.";
        using var run = install.Start(new AppScript(heartbeat: false).Wait(2).WaitForLog(fetchEnded).Expect("SplashScreen"), "--ads-fill", "none", "--config-url", configUrl);
        run.FinishCleanly();

        Assert.Contains(run.Log.Lines, l => l.StartsWith("ERROR The cached configuration could not be read (", StringComparison.Ordinal) && l.EndsWith("the scene's settings stay in place.", StringComparison.Ordinal));
        var ints = PreferenceFile.Ints(install.PreferencesFile);
        Assert.Equal(1, ints["PrivacyAccepted"]);
        Assert.Equal(1, ints["SkinUnlocked5"]);
        var cached = PreferenceFile.Texts(install.PreferencesFile)["DefaultConfig"];
        if (serverUp)
        {
            Assert.Contains("INFO " + Arrived, run.Log.Lines);
            Assert.Contains("\"AppName\":\"Mirelune\"", cached, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(run.Log.Lines, l => l.StartsWith("ERROR The cached configuration could not be read (", StringComparison.Ordinal) && l.EndsWith("no configuration arrives this run.", StringComparison.Ordinal));
            Assert.DoesNotContain("INFO " + Arrived, run.Log.Lines);
            Assert.Equal(Garbage, cached);
        }
    }

    public void Dispose() => install.Dispose();
}
