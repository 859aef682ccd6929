using System.Text;
using Mirelune.Hostile;

namespace Mirelune.EndToEnd.Tests.Hostile;

/// <summary>
/// The worst stored files there can be, written before a start: the app starts on every one of
/// them, says what it set aside, and the start after that is a clean one. A crash loop from
/// stored data would show here as a run that does not finish, or a second run that fails too.
/// </summary>
[Collection(HostileSuite.Name)]
public sealed class StoredFileCrashLoopTests : IDisposable
{
    private readonly AppInstall install = new("stored");

    public static TheoryData<string, string> Cases() => new()
    {
        { "preferences.json", "fifo" },
        { "preferences.json", "link to /dev/zero" },
        { "preferences.json", "40 MB file" },
        { "preferences.json", "30M-character cached document" },
        { "preferences.json", "nested 100,000 deep" },
        { "device-id", "fifo" },
        { "device-id", "link to /dev/zero" },
        { "device-id", "40 MB file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_app_starts_on_the_worst_stored_file_and_the_next_start_is_clean(string name, string what)
    {
        var path = Path.Combine(install.Data, name);
        Plant(path, what);

        using (var run = install.Start(new AppScript(heartbeat: false).Wait(1).Expect("SplashScreen"), "--ads-fill", "none", "--config-url", "http://127.0.0.1:9/config.json"))
        {
            run.FinishCleanly(TimeSpan.FromSeconds(60));
            var said = name == "device-id"
                ? $"WARNING The device identifier in '{path}' could not be read ("
                : $"ERROR Preferences in '{path}' were damaged (";
            Assert.Contains(run.Log.Lines, l => l.StartsWith(said, StringComparison.Ordinal));
        }
        Assert.Single(Directory.GetFileSystemEntries(install.Data, name + ".damaged-*"));

        using var again = install.Start(new AppScript(heartbeat: false).Wait(1).Expect("SplashScreen"), "--ads-fill", "none", "--config-url", "http://127.0.0.1:9/config.json");
        again.FinishCleanly(TimeSpan.FromSeconds(60));
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("could not be read (", StringComparison.Ordinal));
    }

    private static void Plant(string path, string what)
    {
        switch (what)
        {
            case "30M-character cached document":
                PreferenceFile.Write(path, new Dictionary<string, int> { ["PrivacyAccepted"] = 1 }, new Dictionary<string, string> { ["DefaultConfig"] = new string('x', 30_000_000) });
                break;
            case "nested 100,000 deep":
                File.WriteAllText(path, new StringBuilder().Append('[', 100_000).Append(']', 100_000).ToString());
                break;
            default:
                WorstFiles.Plant(path, what);
                break;
        }
    }

    public void Dispose() => install.Dispose();
}
