using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ForceUpdateTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // Any switch value but 1 hides the screen, whatever the scene gave it.
    [InlineData(0, "1.5", "1.4", true, false)]
    [InlineData(2, "1.5", "1.4", true, false)]
    [InlineData(0, "1.5", "1.4", false, false)]
    // With the switch on, only a version below the threshold shows it; otherwise it keeps the scene's state.
    [InlineData(1, "1.5", "1.4", false, true)]
    [InlineData(1, "1.5", "1.5", false, false)]
    [InlineData(1, "1.5", "1.5", true, true)]
    [InlineData(1, "1.5", "2.0", false, false)]
    [InlineData(1, "1.5", "2.0", true, true)]
    // Versions are read as numbers, so "1.10" is 1.1.
    [InlineData(1, "1.5", "1.10", false, true)]
    // A version that is no number leaves the screen alone.
    [InlineData(1, "1.5", "1.4.2", false, false)]
    [InlineData(1, "1.5", "beta", true, true)]
    public void The_update_check_shows_hides_or_keeps_the_screen(int forceUpdate, string minVersion, string appVersion, bool shownByScene, bool shownAfter)
    {
        using var runtime = new EngineRuntime(AppPaths.ForUser(folder), appVersion);
        using var capture = Log.Capture();
        // No address to fetch from: the run falls back to the built-in document, as it would offline.
        var sdk = SdkTestScene.Build(runtime, "", $$"""{"display_forceupdate":{{forceUpdate}},"minversionforceupdate":{{minVersion}}}""");
        var screen = new SceneNode("ForceUpdateScreen", runtime.Root);
        screen.SetActive(shownByScene);
        sdk.ForceUpdateScreen = screen;

        SdkTestScene.RunFetch(runtime, capture);

        Assert.Equal(shownAfter, screen.ActiveSelf);
        Assert.Equal(
            forceUpdate == 1 && !float.TryParse(appVersion, System.Globalization.CultureInfo.InvariantCulture, out _),
            capture.ContainsStart($"The app version '{appVersion}' is not a number"));
        // The routine goes on past the check either way.
        Assert.NotEmpty(sdk.LastJSON);
    }
}
