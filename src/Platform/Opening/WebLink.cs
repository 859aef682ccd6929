using System.Diagnostics.CodeAnalysis;

namespace Mirelune.Platform;

/// <summary>The one rule every opener applies to links: absolute, with a host, and http or https.</summary>
public static class WebLink
{
    public static bool TryParse(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) &&
            (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) &&
            parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }
        uri = null;
        return false;
    }
}
