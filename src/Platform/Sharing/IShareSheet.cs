namespace Mirelune.Platform;

/// <summary>The system's share sheet: the user picks where a message goes.</summary>
public interface IShareSheet
{
    void Show(ShareRequest request);
}
