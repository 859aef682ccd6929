using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform;

/// <summary>Opens web links in the desktop's browser; every other kind of link is refused.</summary>
public sealed class DesktopUrlOpener(IProcessStarter processes) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!WebLink.TryParse(url, out var uri))
        {
            Log.Warning($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        return processes.Start(DesktopOpenCommand.For(uri.AbsoluteUri));
    }
}
