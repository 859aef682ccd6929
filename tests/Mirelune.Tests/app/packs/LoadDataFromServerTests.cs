/*
 * Exercises LoadDataFromServer on a bare stepped host, without the rest of the app. The
 * constructor adds the component and runs one frame; each test then sets the public fields that an
 * operation reads, calls it, and checks widgets, files or the log. The logo downloads run as a
 * routine over real sockets, so that test steps the host until no routine is left, while the other
 * operations are checked straight after the call.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Tests.App.Packs;

/// <summary>The catalogue holder's content operations: the logo pictures from the resources, the logo downloads and the log.</summary>
public sealed class LoadDataFromServerTests : IDisposable
{
    private readonly SteppedHost host;
    private readonly LoadDataFromServer packs;

    public LoadDataFromServerTests()
    {
        host = new SteppedHost();
        packs = host.Runtime.CreateNode("Packs").AddComponent<LoadDataFromServer>();
        host.Step();
    }

    /// <summary>
    /// The folder UpdateLogoPlayMod writes to, under the host's application data path.
    /// </summary>
    private string LogoFolder => Path.Combine(host.Runtime.Paths.ApplicationDataPath, "Resources", "Logo");

    [Fact]
    public void SetImageInApp_gives_each_widget_the_whole_of_its_numbered_logo_in_order()
    {
        var images = Enumerable.Range(0, 3).Select(i => host.Runtime.CreateNode($"Image{i}").AddComponent<Image>()).ToArray();
        packs.imageReference = images;

        packs.SetImageInApp();

        for (var i = 0; i < images.Length; i++)
        {
            var sprite = images[i].Sprite!;
            // Widgets count from 0 and logo files from 1, so widget 0 shows Logo/1. The reference
            // check below also relies on LoadTexture returning the same texture for a repeated
            // path.
            var expected = host.Runtime.Resources.LoadTexture($"Logo/{i + 1}")!;
            Assert.Same(expected, sprite.Texture);
            Assert.Equal(new RectInt(0, 0, expected.Width, expected.Height), sprite.Region);
        }
        Assert.Same(packs, LoadDataFromServer.Instance);
    }

    [Fact]
    public void SetImageInApp_stops_at_the_first_missing_logo_and_leaves_the_rest()
    {
        // The app ships logos 1 to 5, so the seventh widget has none and the eighth is left alone.
        var images = Enumerable.Range(0, 8).Select(i => host.Runtime.CreateNode($"Image{i}").AddComponent<Image>()).ToArray();
        packs.imageReference = images;

        using var log = Mirelune.Engine.Diagnostics.Log.Capture();
        packs.SetImageInApp();

        // Widgets 0 to 4 take Logo/1 to Logo/5; widget 5 asks for Logo/6, which is missing, and
        // widgets 6 and 7 stay empty with it.
        Assert.All(images[..5], i => Assert.NotNull(i.Sprite));
        Assert.All(images[5..], i => Assert.Null(i.Sprite));
        Assert.True(log.ContainsStart("No logo image at 'Logo/6'"));
    }

    [Fact]
    public async Task UpdateLogoPlayMod_writes_the_five_that_arrive_and_keeps_the_old_picture_of_the_one_that_does_not()
    {
        await using var server = await DemoContentServer.StartAsync();
        // Each address asks for a different number of bytes, so a file's length tells which
        // address it came from: 102 bytes in 2.png can only be app_SS2.
        string Url(int bytes) => server.BaseAddress + "demo/bytes/" + bytes;
        packs.Data = new ZvCrossPromoAssetRoot
        {
            app_logourl = Url(100),
            app_SS1 = Url(101),
            app_SS2 = Url(102),
            app_SS3 = "http://127.0.0.1:1/unreachable.png",
            app_SS4 = Url(104),
            app_SS5 = Url(105),
        };
        Directory.CreateDirectory(LogoFolder);
        // Stands for the picture of an earlier run; app_SS3 points at an unreachable port, so its
        // download must fail without truncating or deleting this file.
        File.WriteAllText(Path.Combine(LogoFolder, "3.png"), "earlier picture");

        packs.UpdateLogoPlayMod();
        // The call above only starts the downloads; the files can be checked once the routine has
        // ended.
        Assert.True(host.RunUntil(() => host.Runtime.RunningRoutineCount == 0));

        Assert.Equal(100, new FileInfo(Path.Combine(LogoFolder, "Logo.png")).Length);
        foreach (var (name, size) in new[] { ("1.png", 101), ("2.png", 102), ("4.png", 104), ("5.png", 105) })
        {
            Assert.Equal(size, new FileInfo(Path.Combine(LogoFolder, name)).Length);
        }
        Assert.Equal("earlier picture", File.ReadAllText(Path.Combine(LogoFolder, "3.png")));
    }

    [Fact]
    public void LogModsData_logs_the_image_list_as_json()
    {
        packs.ImageData = ["a", "b"];

        using var log = Mirelune.Engine.Diagnostics.Log.Capture();
        packs.LogModsData();

        Assert.True(log.Contains("[\"a\",\"b\"]"));

        // Ten thousand long pictures: the line is built only as far as the log keeps it.
        packs.ImageData = [.. Enumerable.Repeat(new string('\u0001', 100_000), 10_000)];
        // The list is built before this reading, so only the logging is measured. In full the line
        // would need a billion characters before any escaping, far beyond the 16 MiB allowed, so
        // it has to be cut off while it is being built.
        var before = GC.GetAllocatedBytesForCurrentThread();
        packs.LogModsData();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 * 1024 * 1024);
        // The shortened message ends with a note that closes in these words.
        Assert.EndsWith(" characters]", log.Lines[^1].Message, StringComparison.Ordinal);
    }

    public void Dispose() => host.Dispose();
}
