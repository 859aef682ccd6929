/*
 * Checks that the configuration manager's openFile hands an existing file to the launcher and,
 * where no file exists, starts nothing and logs a warning. The scene records launches, so no real
 * program is opened.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Tests.Sdk.Services;

/// <summary>Pack files handed to the game through the configuration service's opener.</summary>
public sealed class ContentOpenerTests
{
    [Theory]
    [InlineData("pack 1.mcworld")]
    [InlineData("a;b $(id) `x` & c.mcaddon")]
    public void The_content_opener_hands_an_existing_file_over_by_its_full_path(string fileName)
    {
        // A real file in a folder of its own is needed, since the opener acts only on files that
        // exist.
        var folder = Directory.CreateTempSubdirectory("mirelune-open-");
        try
        {
            var path = Path.Combine(folder.FullName, fileName);
            File.WriteAllText(path, "pack");
            using var scene = new SdkScene();

            scene.Manager.openFile(path);

            // Spaces, quotes and shell characters must arrive unchanged, as one target.
            Assert.Equal([path], scene.Launches.Targets);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("https://127.0.0.1/pack.mcworld")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/no/such/folder/pack.mcworld")]
    [InlineData("")]
    public void The_content_opener_opens_nothing_where_there_is_no_file(string path)
    {
        using var scene = new SdkScene();
        using var log = Log.Capture();

        scene.Manager.openFile(path);

        Assert.Empty(scene.Launches.Started);
        Assert.True(log.ContainsStart($"Cannot open '{path}': ", LogLevel.Warning));
    }
}
