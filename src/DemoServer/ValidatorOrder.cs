namespace Mirelune.DemoServer;

/// <summary>
/// Puts the entity tag before the date, as HTTP asks (RFC 9110, 13.2.2): a request with
/// If-None-Match is answered on it alone and its If-Modified-Since is ignored, and one with
/// If-Match likewise ignores If-Unmodified-Since. ASP.NET Core's file results weigh both and let
/// a newer date win over a matching tag, which would send an unchanged body again.
/// </summary>
internal static class ValidatorOrder
{
    public static Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var headers = context.Request.Headers;
        if (headers.IfNoneMatch.Count > 0)
        {
            headers.Remove(Microsoft.Net.Http.Headers.HeaderNames.IfModifiedSince);
        }
        if (headers.IfMatch.Count > 0)
        {
            headers.Remove(Microsoft.Net.Http.Headers.HeaderNames.IfUnmodifiedSince);
        }
        return next(context);
    }
}
