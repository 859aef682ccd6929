using Mirelune.DemoServer;
using Mirelune.DemoServer.Content;

namespace Mirelune;

/// <summary>
/// What the host tells the scene: every address its content comes from, and the run's own
/// choices. The scene takes these as they are and knows no server's layout.
/// </summary>
internal sealed record AppSettings
{
    /// <summary>The configuration document's address.</summary>
    public required string ConfigUrl { get; init; }

    /// <summary>The privacy policy page the consent panel links to.</summary>
    public required string PrivacyPolicyUrl { get; init; }

    /// <summary>The skin server's folder, ending in '/': a skin is its number and ".png" after it.</summary>
    public required string SkinServerUrl { get; init; }

    /// <summary>The folder the catalogue's pack files are fetched from, ending in '/'.</summary>
    public required string PacksUrl { get; init; }

    /// <summary>Where the device registration form is posted.</summary>
    public required string RegistrationUrl { get; init; }

    /// <summary>The page the ad manager's reachability probe fetches.</summary>
    public required string ProbeUrl { get; init; }

    /// <summary>The content document's address (`--content-url`), or null to keep the built-in catalogue.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The public key file (`--config-key`) the configuration and content documents must be signed with, or null.</summary>
    public string? ConfigKeyFile { get; init; }

    public string? PicturesDir { get; init; }

    public bool AdsFill { get; init; } = true;

    /// <summary>A skin file to open the viewer on instead of the splash (`--skin FILE`).</summary>
    public string? SkinFile { get; init; }

    /// <summary>The app's limits on what comes from outside, with the command line's changes.</summary>
    public AppBudgets Budgets { get; init; } = AppBudgets.Default;

    /// <summary>The push token the device registers with; never logged.</summary>
    public string PushToken { get; init; } = "";

    /// <summary>
    /// Every address for a content host laid out as the demo server serves (and exports) its
    /// content under <paramref name="baseAddress"/>.
    /// </summary>
    public static AppSettings ForServer(Uri baseAddress)
    {
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        string At(string path) => new Uri(root, path).ToString();
        return new AppSettings
        {
            ConfigUrl = At(DemoContentServer.ConfigPath),
            PrivacyPolicyUrl = At(DemoContentServer.PrivacyPath),
            SkinServerUrl = At(SkinContent.BasePath),
            PacksUrl = At(DemoContentServer.PacksPath),
            RegistrationUrl = At(DemoContentServer.RegistrationPath),
            ProbeUrl = At(DemoContentServer.ProbePath),
        };
    }
}
