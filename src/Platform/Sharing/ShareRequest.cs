namespace Mirelune.Platform;

/// <summary>A message to share: its subject, its text and who hears how it went.</summary>
public sealed class ShareRequest
{
    public string Subject { get; set; } = "";

    public string Text { get; set; } = "";

    public ShareResultHandler? ResultHandler { get; set; }
}
