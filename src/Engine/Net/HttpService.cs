using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Threading;

namespace Mirelune.Engine.Net;

/// <summary>
/// HTTP for components: the exchange runs on the thread pool and its result is handed to the main
/// thread between frames. A request that receives nothing for <see cref="IdleTimeout"/> ends as a
/// connection error, so one stalled server never holds a screen for ever.
/// </summary>
public sealed class HttpService : IDisposable
{
    // Bodies held in memory are mostly small; under the large-object size.
    private const int MemoryBuffer = 81920;

    // Made on the first request: building the client costs a noticeable part of start-up.
    private readonly Lazy<HttpClient> client;
    private readonly MainThreadQueue mainThread;
    // Cancelled when the app closes: transfers still running are cut, not waited for.
    private readonly CancellationTokenSource closing = new();
    private int inFlight;

    /// <param name="userAgent">The app's product token, "Name/1.0", sent with every request.</param>
    public HttpService(MainThreadQueue mainThread, string userAgent, HttpMessageHandler? handler = null)
    {
        this.mainThread = mainThread;
        // Parsed here, so a malformed name fails where the runtime is made, not in a request.
        var product = ProductInfoHeaderValue.Parse(userAgent);
        client = new Lazy<HttpClient>(() =>
        {
            var made = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) })
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
            made.DefaultRequestHeaders.UserAgent.Add(product);
            return made;
        });
    }

    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Requests started and not yet handed back to the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>GET with the body kept in memory (as bytes and text).</summary>
    public HttpRequest Get(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), HttpBodyKind.Bytes, null);

    /// <summary>GET of an image, decoded (PNG or JPEG) into a texture with readable pixels.</summary>
    public HttpRequest GetTexture(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), HttpBodyKind.Texture, null);

    /// <summary>
    /// GET streamed to a file: the body goes to a temporary file beside <paramref name="path"/> and
    /// replaces it only when the whole body arrived (and passed <paramref name="options"/>' check),
    /// so a failure keeps the earlier file.
    /// </summary>
    public HttpRequest GetFile(string url, string path, FileDownloadOptions? options = null) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), HttpBodyKind.File, path, options);

    /// <summary>POST of a url-encoded form.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.ToArray();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(copy) }, HttpBodyKind.Bytes, null);
    }

    private HttpRequest Send(string url, Func<HttpRequestMessage> message, HttpBodyKind kind, string? path, FileDownloadOptions? fileOptions = null)
    {
        var request = new HttpRequest(url) { FilePath = path, Transfer = path is null ? null : new FileTransfer(path, fileOptions ?? new FileDownloadOptions()) };
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(request, message, kind, path));
        return request;
    }

    private async Task RunAsync(HttpRequest request, Func<HttpRequestMessage> makeMessage, HttpBodyKind kind, string? path)
    {
        Outcome outcome;
        using var onClose = closing.Token.Register(request.Abort);
        try
        {
            outcome = await ExchangeAsync(request, makeMessage, kind, path).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must complete, or its routine would wait for ever.
            outcome = kind == HttpBodyKind.File && ex is ArgumentException or NotSupportedException
                ? new Outcome(HttpRequestResult.DataProcessingError, 0, $"Could not write '{path}': {ex.Message}", null, null)
                : new Outcome(HttpRequestResult.ConnectionError, 0, $"Request failed: {ex.Message}", null, null);
        }
        mainThread.Post(() =>
        {
            Interlocked.Decrement(ref inFlight);
            request.Complete(outcome.Result, outcome.Status, outcome.Error, outcome.Body, outcome.Texture);
        });
    }

    private async Task<Outcome> ExchangeAsync(HttpRequest request, Func<HttpRequestMessage> makeMessage, HttpBodyKind kind, string? path)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken);
        long status = 0;
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return new Outcome(HttpRequestResult.ConnectionError, 0, $"Cannot connect to destination host: '{request.Url}' is not an http or https address", null, null);
            }
            idle.CancelAfter(IdleTimeout);
            using var message = makeMessage();
            request.Transfer?.Prepare(message);
            using var response = await client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            var ok = status < 400;
            request.ReportExpected(response.Content.Headers.ContentLength);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);

            if (request.Transfer is { } transfer && transfer.Takes(status))
            {
                var receipt = await transfer.ReceiveAsync(response, request, file => CopyAsync(body, file, request, idle), idle.Token).ConfigureAwait(false);
                return receipt.Restart
                    ? await ExchangeAsync(request, makeMessage, kind, path).ConfigureAwait(false)
                    : new Outcome(receipt.Result, status, receipt.Error, null, null);
            }

            using var memory = new MemoryStream();
            await CopyAsync(body, memory, request, idle).ConfigureAwait(false);
            var bytes = memory.ToArray();
            if (!ok)
            {
                return new Outcome(HttpRequestResult.ProtocolError, status, $"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd(), bytes, null);
            }
            if (kind == HttpBodyKind.Texture)
            {
                var texture = Texture.TryDecode(bytes, out var decodeError);
                return texture is null
                    ? new Outcome(HttpRequestResult.DataProcessingError, status, $"Could not decode the image: {decodeError}", bytes, null)
                    : new Outcome(HttpRequestResult.Success, status, null, bytes, texture);
            }
            return new Outcome(HttpRequestResult.Success, status, null, bytes, null);
        }
        catch (OperationCanceledException) when (request.CancellationToken.IsCancellationRequested)
        {
            return new Outcome(HttpRequestResult.ConnectionError, status, "Request aborted", null, null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(HttpRequestResult.ConnectionError, status, "Request timeout", null, null);
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(HttpRequestResult.ConnectionError, status, DescribeTransport(ex), null, null);
        }
        catch (IOException ex) when (kind == HttpBodyKind.File && FileTransfer.IsWriteFailure(ex))
        {
            return new Outcome(HttpRequestResult.DataProcessingError, status, $"Could not write '{path}': {ex.Message}", null, null);
        }
        catch (IOException ex)
        {
            return new Outcome(HttpRequestResult.ConnectionError, status, $"Connection interrupted: {ex.Message}", null, null);
        }
        catch (UnauthorizedAccessException ex)
        {
            return new Outcome(HttpRequestResult.DataProcessingError, status, $"Could not write '{path}': {ex.Message}", null, null);
        }
    }

    private async Task CopyAsync(Stream from, Stream to, HttpRequest request, CancellationTokenSource idle)
    {
        // A file gets larger reads, so a fast transfer costs few system calls; pooled, so no
        // request allocates its own buffer.
        var buffer = ArrayPool<byte>.Shared.Rent(to is FileStream ? FileTransfer.ReceiveBuffer : MemoryBuffer);
        try
        {
            long total = 0;
            while (true)
            {
                var read = await from.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }
                idle.CancelAfter(IdleTimeout);
                // Written in place: this runs on the thread pool already, and an asynchronous
                // file write would only hand the same write to another pool thread.
                to.Write(buffer, 0, read);
                total += read;
                request.ReportReceived(total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string DescribeTransport(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.ResponseEnded => "Connection interrupted: the response ended early",
        _ when ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } => "Cannot connect to destination host",
        _ => $"Connection error: {ex.Message}",
    };

    public void Dispose()
    {
        closing.Cancel();
        if (client.IsValueCreated)
        {
            client.Value.Dispose();
        }
    }

    private readonly record struct Outcome(HttpRequestResult Result, long Status, string? Error, byte[]? Body, Texture? Texture);
}
