namespace Mirelune.Engine.Storage;

/// <summary>The platform this process runs on.</summary>
public static class HostPlatform
{
    /// <summary>Windows, macOS, or Linux for everything else (the BSDs follow its conventions).</summary>
    public static HostOs Current { get; } =
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
}
