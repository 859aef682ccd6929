using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform;

namespace Mirelune.Sdk;

/// <summary>
/// Opens a web page from a link that settings or the remote configuration supply. Only http and
/// https links leave the app: any other scheme could start a local program or file.
/// </summary>
internal static class WebPageOpener
{
    public static bool Open(EngineRuntime runtime, string? url, string what)
    {
        if (!WebLink.TryParse(url, out var uri))
        {
            Log.Warning($"Refused to open the {what} link '{url}': only http and https links are opened.");
            return false;
        }

        if (runtime.Services.TryGet<IUrlOpener>() is not { } opener)
        {
            Log.Warning($"No URL opener is available; the {what} page '{uri.AbsoluteUri}' was not opened.");
            return false;
        }

        return opener.Open(uri.AbsoluteUri);
    }
}
