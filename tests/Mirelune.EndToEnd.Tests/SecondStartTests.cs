namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// Two starts of the app on its embedded demo content: the second finds every pack unchanged on
/// its host (the server's validators do not move between its starts) and downloads none again.
/// </summary>
public sealed class SecondStartTests : IDisposable
{
    private const int Packs = 5;

    private readonly AppInstall install = new("second-start");

    [Fact]
    public void A_second_start_on_the_embedded_content_keeps_every_pack()
    {
        using (var first = install.Start(new AppScript(heartbeat: false).ToDownloads().ToRateScreen(), "--ads-fill", "none"))
        {
            first.FinishCleanly();
        }
        var stored = PackFiles().ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.Equal(Packs, stored.Count);

        using var second = install.Start(new AppScript(heartbeat: false).ToDownloads(consent: false).ToRateScreen(), "--ads-fill", "none");
        second.FinishCleanly();

        var unchanged = second.Log.Lines.Where(l => l.StartsWith("INFO Pack ", StringComparison.Ordinal) && l.Contains(" is unchanged on its host; ", StringComparison.Ordinal)).ToArray();
        Assert.True(unchanged.Length == Packs, $"{unchanged.Length} of {Packs} packs were found unchanged:\n{second.Describe()}");
        Assert.Equal(stored, PackFiles().ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    private IEnumerable<string> PackFiles() =>
        Directory.GetFiles(install.Data, "*.mc*").Where(f => !f.EndsWith(".validators", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    public void Dispose() => install.Dispose();
}
