using System.Runtime.ExceptionServices;
using Mirelune.Engine.Threading;

namespace Mirelune.Sdk;

/// <summary>
/// A fetched configuration document, unescaped and parsed on a pool thread: a long document (a
/// few hundred promoted apps) takes milliseconds to read, which the frame thread does not wait
/// for. It is read as the main thread's background work, so a headless host waits for it rather
/// than run app time ahead; the fetch routine waits until <see cref="IsRead"/>, set on the main
/// thread, and then puts the outcome to use.
/// </summary>
internal sealed class FetchedConfig
{
    private bool read;
    private ExceptionDispatchInfo? failure;

    private FetchedConfig(string body) => Body = body;

    /// <summary>The body as it came.</summary>
    public string Body { get; }

    public bool IsRead => read;

    /// <summary>The unescaped document, or null when <see cref="UnescapeError"/> says why not.</summary>
    public string? Text { get; private set; }

    public string? UnescapeError { get; private set; }

    /// <summary>The parsed record; null when the document was empty or <see cref="ParseError"/> says why not.</summary>
    public ZvCrossPromoAssetRoot? Record { get; private set; }

    public string? ParseError { get; private set; }

    public static FetchedConfig Read(string body, MainThreadQueue mainThread)
    {
        var fetched = new FetchedConfig(body);
        mainThread.RunInBackground(() =>
        {
            try
            {
                fetched.ReadBody();
            }
            catch (Exception ex)
            {
                // Thrown again in the routine, which ends with it as it would have on the frame thread.
                fetched.failure = ExceptionDispatchInfo.Capture(ex);
            }
            return () => fetched.read = true;
        });
        return fetched;
    }

    /// <summary>Throws what reading the document threw, if anything.</summary>
    public void ThrowIfFailed() => failure?.Throw();

    private void ReadBody()
    {
        if (!ConfigUnescape.TryUnescape(Body, out var text, out var unescapeError))
        {
            UnescapeError = unescapeError;
            return;
        }
        Text = text;
        if (text.Length == 0)
        {
            return;
        }
        if (ConfigJson.TryParse(text, out var record, out var parseError))
        {
            Record = record;
        }
        else
        {
            ParseError = parseError;
        }
    }
}
