using System.Net;

namespace Mirelune.Engine.Net;

/// <summary>
/// Which redirects a request follows: to http or https only, never from https down to http, and
/// only so many in a row. Anything else ends the request as a failure instead of being taken
/// for the answer.
/// </summary>
internal static class RedirectRule
{
    public static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Where <paramref name="response"/> sends the request next, or null with the refusal.</summary>
    public static Uri? Next(Uri from, HttpResponseMessage response, int followed, int maxRedirects, out string? refusal)
    {
        var location = response.Headers.Location;
        if (location is null)
        {
            refusal = $"Redirect refused: HTTP {(int)response.StatusCode} without a Location";
            return null;
        }
        var to = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (followed >= maxRedirects)
        {
            refusal = $"Redirect refused: more than {maxRedirects} redirects";
        }
        else if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
        {
            refusal = $"Redirect refused: '{to.Scheme}' is not http or https";
        }
        else if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
        {
            refusal = "Redirect refused: from https down to http";
        }
        else
        {
            refusal = null;
            return to;
        }
        return null;
    }
}
