namespace Mirelune.Scene;

/// <summary>What the host tells the scene about where its content comes from.</summary>
internal sealed record AppSettings
{
    /// <summary>The content server's base address, ending in '/'.</summary>
    public required string ServerBaseUrl { get; init; }

    /// <summary>The configuration document's address.</summary>
    public required string ConfigUrl { get; init; }

    public string? PicturesDir { get; init; }

    public bool AdsFill { get; init; } = true;

    /// <summary>A skin file to open the viewer on instead of the splash (`--skin FILE`).</summary>
    public string? SkinFile { get; init; }

    /// <summary>The push token the device registers with; never logged.</summary>
    public string PushToken { get; init; } = "";

    /// <summary>The page the ad manager's reachability probe fetches; the content server's probe unless set.</summary>
    public string ProbeUrl
    {
        get => probeUrl ?? ServerBaseUrl + "probe";
        init => probeUrl = value;
    }

    private readonly string? probeUrl;
}
