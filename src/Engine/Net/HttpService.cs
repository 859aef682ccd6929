using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Threading;

namespace Mirelune.Engine.Net;

/// <summary>
/// HTTP for components: the exchange runs on the thread pool and its result is handed to the main
/// thread between frames. A request that receives nothing for <see cref="IdleTimeout"/>, or too
/// little over the rate window, or passes its deadline or its size budget, ends as a connection
/// error, so one stalled or endless server never holds a screen for ever or fills the memory.
/// </summary>
public sealed class HttpService : IDisposable
{
    // Bodies held in memory are mostly small; under the large-object size.
    private const int MemoryBuffer = 81920;

    // How much of an error answer to a file request is kept, to be quoted.
    private const int QuotedErrorBytes = 64 * 1024;

    // Chunks of a file download in flight at once: one being read, the others written or
    // watched; enough that a step that stalls for a moment does not stall the socket.
    private const int FileBuffers = 8;

    // The buffers of a file download taken from the shared pool, as most bodies need no more; the
    // others, made only while a fast transfer keeps every buffer busy, are left to the collector
    // afterwards, so that the pool does not keep 2 MiB for good after one large download.
    private const int PooledFileBuffers = 2;

    // How often a file download looks at the free space again.
    private const long FreeSpaceCheckBytes = 8 * 1024 * 1024;

    // Made on the first request: building the client costs a noticeable part of start-up.
    private readonly Lazy<HttpClient> client;
    private readonly MainThreadQueue mainThread;
    // Cancelled when the app closes: transfers still running are cut, not waited for.
    private readonly CancellationTokenSource closing = new();
    private int inFlight;
    // The transfers to files still at work on the pool, so closing can wait for cancelled ones to
    // let go of their files. Exchanges held in memory are not listed: once cancelled they touch
    // nothing the app keeps, and the quit need not wait for the pool to get round to them.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task> running = new();
    private long nextExchange;

    /// <param name="userAgent">The app's product token, "Name/1.0", sent with every request.</param>
    public HttpService(MainThreadQueue mainThread, string userAgent, HttpMessageHandler? handler = null, InputBudgets? budgets = null)
    {
        this.mainThread = mainThread;
        Budgets = budgets ?? InputBudgets.Default;
        IdleTimeout = Budgets.IdleTimeout;
        // Parsed here, so a malformed name fails where the runtime is made, not in a request.
        var product = ProductInfoHeaderValue.Parse(userAgent);
        client = new Lazy<HttpClient>(() =>
        {
            // Redirects are followed here, by RedirectRule, not by the handler.
            var made = new HttpClient(handler ?? new SocketsHttpHandler
            {
                ConnectTimeout = TimeSpan.FromSeconds(15),
                AllowAutoRedirect = false,
                // Header bytes as they came, one character each: a validator a host sent with
                // bytes past ASCII goes back to it unchanged.
                RequestHeaderEncodingSelector = (_, _) => Encoding.Latin1,
                ResponseHeaderEncodingSelector = (_, _) => Encoding.Latin1,
            })
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
            made.DefaultRequestHeaders.UserAgent.Add(product);
            return made;
        });
    }

    public TimeSpan IdleTimeout { get; set; }

    /// <summary>The rate window, the deadline of small requests and the default sizes.</summary>
    public InputBudgets Budgets { get; set; }

    /// <summary>Requests started and not yet handed back to the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// GET with the body kept in memory (as bytes and text); without a budget, a body's size and
    /// the small requests' deadline.
    /// </summary>
    public HttpRequest Get(string url, HttpBudget? budget = null) =>
        Send(url, HttpMethod.Get, null, HttpBodyKind.Bytes, null, null, budget ?? SmallBudget(Budgets.BodyBytes));

    /// <summary>GET of an image, decoded (PNG or JPEG) into a texture with readable pixels.</summary>
    public HttpRequest GetTexture(string url, HttpBudget? budget = null) =>
        Send(url, HttpMethod.Get, null, HttpBodyKind.Texture, null, null, budget ?? SmallBudget(Budgets.PictureBytes));

    /// <summary>
    /// GET streamed to a file: the body goes to a temporary file beside <paramref name="path"/> and
    /// replaces it only when the whole body arrived (and passed <paramref name="options"/>' check),
    /// so a failure keeps the earlier file. Without a budget, a file's size, and never the folder's
    /// last free space.
    /// </summary>
    public HttpRequest GetFile(string url, string path, FileDownloadOptions? options = null, HttpBudget? budget = null) =>
        Send(url, HttpMethod.Get, null, HttpBodyKind.File, path, options, budget ?? new HttpBudget(Budgets.FileBytes, KeepFreeSpace: true));

    /// <summary>POST of a url-encoded form; without a budget, a body's size and the small requests' deadline.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, HttpBudget? budget = null)
    {
        var copy = fields.ToArray();
        return Send(url, HttpMethod.Post, () => new FormUrlEncodedContent(copy), HttpBodyKind.Bytes, null, null, budget ?? SmallBudget(Budgets.BodyBytes));
    }

    /// <summary>A body of at most <paramref name="maxBytes"/> held in memory, within the small requests' deadline.</summary>
    public HttpBudget SmallBudget(long maxBytes) => new(maxBytes, Budgets.SmallRequestDeadline);

    private HttpRequest Send(string url, HttpMethod method, Func<HttpContent>? content, HttpBodyKind kind, string? path, FileDownloadOptions? fileOptions, HttpBudget budget)
    {
        var request = new HttpRequest(url) { FilePath = path, Transfer = path is null ? null : new FileTransfer(path, fileOptions ?? new FileDownloadOptions()) };
        Interlocked.Increment(ref inFlight);
        var exchange = new Exchange(method, content, kind, path, budget);
        if (path is null)
        {
            _ = Task.Run(() => RunAsync(request, exchange));
            return request;
        }
        var id = Interlocked.Increment(ref nextExchange);
        // Listed before it starts, so it is never removed before it was added.
        var listed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        running[id] = Task.Run(async () =>
        {
            await listed.Task.ConfigureAwait(false);
            try
            {
                await RunAsync(request, exchange).ConfigureAwait(false);
            }
            finally
            {
                running.TryRemove(id, out _);
            }
        });
        listed.SetResult();
        return request;
    }

    private async Task RunAsync(HttpRequest request, Exchange exchange)
    {
        var (_, _, kind, path, _) = exchange;
        Outcome outcome;
        using var onClose = closing.Token.Register(request.Abort);
        try
        {
            outcome = await ExchangeAsync(request, exchange).ConfigureAwait(false);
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

    private async Task<Outcome> ExchangeAsync(HttpRequest request, Exchange exchange)
    {
        var (method, content, kind, path, budget) = exchange;
        request.Transfer?.LookAtDisk();
        using var watch = new TransferWatch(Budgets, IdleTimeout, budget.Deadline, request.CancellationToken);
        long status = 0;
        HttpResponseMessage? response = null;
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return new Outcome(HttpRequestResult.ConnectionError, 0, $"Cannot connect to destination host: '{request.Url}' is not an http or https address", null, null);
            }
            for (var followed = 0; ; followed++)
            {
                using var message = new HttpRequestMessage(method, uri) { Content = content?.Invoke() };
                request.Transfer?.Prepare(message);
                response = await client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
                status = (long)response.StatusCode;
                if (!RedirectRule.IsRedirect(response.StatusCode))
                {
                    break;
                }
                if (RedirectRule.Next(uri, response, followed, Budgets.MaxRedirects, out var refusal) is not { } next)
                {
                    return new Outcome(HttpRequestResult.ConnectionError, status, refusal, null, null);
                }
                // A form answered with "see other" is fetched, not posted again.
                if (response.StatusCode == HttpStatusCode.SeeOther || (method == HttpMethod.Post && (int)response.StatusCode < 307))
                {
                    method = HttpMethod.Get;
                    content = null;
                }
                response.Dispose();
                uri = next;
            }
            var ok = status < 400;
            var declared = response.Content.Headers.ContentLength;
            request.ReportExpected(declared);
            // A resumed file counts what it kept from disk against the budget too.
            var maxBytes = budget.MaxBytes - (request.Transfer?.ResumedFrom ?? 0);
            if (declared > maxBytes)
            {
                return new Outcome(HttpRequestResult.ConnectionError, status, TooLarge(budget.MaxBytes, declared), null, null);
            }
            await using var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);

            if (request.Transfer is { } transfer && transfer.Takes(status))
            {
                var space = budget.KeepFreeSpace ? FreeSpace.For(path!, Budgets.FreeSpaceMarginBytes) : null;
                var receipt = await transfer.ReceiveAsync(
                    response,
                    request,
                    space,
                    async sink =>
                    {
                        // Looked at once the file exists, so a folder that refuses writes says so first.
                        // What the part took on disk already counts as written.
                        var reserved = transfer.Reserved;
                        if (space?.Refuses(Math.Max(0, (declared ?? 0) - reserved)) is { } full)
                        {
                            throw new BudgetExceededException(full, outOfSpace: true);
                        }
                        await CopyToFileAsync(body, sink, request, watch, maxBytes, space, reserved).ConfigureAwait(false);
                    },
                    watch.Token).ConfigureAwait(false);
                return receipt.Restart
                    ? await ExchangeAsync(request, exchange).ConfigureAwait(false)
                    : new Outcome(receipt.Result, status, receipt.Error, null, null);
            }

            using var memory = new MemoryStream();
            // An error answer to a file request is only ever quoted, never stored: its start is
            // read and the rest left, however long its host says it is.
            var quoted = request.Transfer is not null;
            await CopyAsync(body, memory, request, watch, quoted ? QuotedErrorBytes : budget.MaxBytes, cutAtBudget: quoted).ConfigureAwait(false);
            var bytes = memory.ToArray();
            if (!ok)
            {
                return new Outcome(HttpRequestResult.ProtocolError, status, $"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd(), bytes, null);
            }
            if (kind == HttpBodyKind.Texture)
            {
                var texture = Texture.TryDecode(bytes, budget.Decode, out var decodeError);
                // The encoded bytes are kept instead of the pixels once these are on the GPU: a few
                // kilobytes for a skin instead of its pixels, decoded again when read.
                var options = budget.Decode;
                texture?.SetPixelSource(() => Texture.TryDecode(bytes, options, out _));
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
            return new Outcome(HttpRequestResult.ConnectionError, status, watch.Reason ?? "Request timeout", null, null);
        }
        catch (BudgetExceededException ex)
        {
            return ex.OutOfSpace
                ? new Outcome(HttpRequestResult.DataProcessingError, status, $"Could not write '{path}': {ex.Message}", null, null)
                : new Outcome(HttpRequestResult.ConnectionError, status, ex.Message, null, null);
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
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>Copies a body into memory, cutting it off as soon as it passes <paramref name="maxBytes"/>.</summary>
    private static async Task CopyAsync(Stream from, MemoryStream to, HttpRequest request, TransferWatch watch, long maxBytes, bool cutAtBudget = false)
    {
        // Pooled, so no request allocates its own buffer.
        var buffer = ArrayPool<byte>.Shared.Rent(MemoryBuffer);
        try
        {
            long total = 0;
            var noSpaceCheck = long.MaxValue;
            while (true)
            {
                var read = await from.ReadAsync(buffer, watch.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }
                if (cutAtBudget && total + read > maxBytes)
                {
                    to.Write(buffer, 0, (int)(maxBytes - total));
                    return;
                }
                total = Count(total, read, watch, maxBytes, null, 0, ref noSpaceCheck);
                to.Write(buffer, 0, read);
                request.ReportReceived(total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Copies a body to a file, cutting it off as soon as it passes <paramref name="maxBytes"/> or
    /// the free space, through <paramref name="sink"/>'s steps. The reading thread only reads and
    /// admits; writing and each watcher (the hashes, a streamed check) run on the pool, each
    /// one chunk at a time and in order, while the next chunks are read: the body moves at the
    /// pace of the slowest step instead of their sum, and the disk and the hash never hold the
    /// socket up. A watcher sees a chunk only once it is written.
    /// </summary>
    private static async Task CopyToFileAsync(Stream from, BodySink sink, HttpRequest request, TransferWatch watch, long maxBytes, FreeSpace? space, long reserved)
    {
        var buffers = new byte[FileBuffers][];
        // When every step is done with the chunk each buffer holds, so it may be read into again.
        var done = new Task[FileBuffers];
        // Which chunk each buffer holds: when all are busy, the one with the oldest is free first.
        var holds = new long[FileBuffers];
        var made = 0;
        var written = Task.CompletedTask;
        var watched = new Task[sink.Watchers.Count];
        Array.Fill(watched, Task.CompletedTask);
        try
        {
            long total = 0;
            long nextSpaceCheck = FreeSpaceCheckBytes;
            for (long chunk = 0; ; chunk++)
            {
                var slot = FreeBuffer(done, holds, made);
                if (slot == made)
                {
                    buffers[slot] = slot < PooledFileBuffers ? ArrayPool<byte>.Shared.Rent(FileTransfer.ReceiveBuffer) : GC.AllocateUninitializedArray<byte>(FileTransfer.ReceiveBuffer);
                    done[slot] = Task.CompletedTask;
                    made++;
                }
                // A failed write or watcher is thrown here, with the next chunk after it failed.
                await done[slot].ConfigureAwait(false);
                var buffer = buffers[slot];
                holds[slot] = chunk;
                var read = await from.ReadAsync(buffer, watch.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                total = Count(total, read, watch, maxBytes, space, reserved, ref nextSpaceCheck);
                sink.Admit?.Invoke(buffer.AsMemory(0, read));
                written = Step(written, null, sink.Write, buffer, read);
                for (var i = 0; i < watched.Length; i++)
                {
                    watched[i] = Step(watched[i], written, sink.Watchers[i], buffer, read);
                }
                done[slot] = watched.Length == 0 ? written : Task.WhenAll(watched);
                request.ReportReceived(total);
            }
            // The body ends once every chunk is through every step.
            await Task.WhenAll(done.Take(made)).ConfigureAwait(false);
        }
        finally
        {
            // A buffer goes back to the pool only once no step uses it.
            try
            {
                await Task.WhenAll(done.Take(made)).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Already thrown above, or the copy failed for another reason first.
            }
            for (var i = 0; i < Math.Min(made, PooledFileBuffers); i++)
            {
                ArrayPool<byte>.Shared.Return(buffers[i]);
            }
        }
    }

    /// <summary>
    /// The buffer to read the next chunk into: one that every step is done with (or whose step
    /// failed, to be thrown), else a new one (<paramref name="made"/>) while fewer than eight are
    /// made, else the one holding the oldest chunk, which its steps finish first.
    /// </summary>
    private static int FreeBuffer(Task[] done, long[] holds, int made)
    {
        for (var i = 0; i < made; i++)
        {
            if (done[i].IsCompleted)
            {
                return i;
            }
        }
        if (made < done.Length)
        {
            return made;
        }
        var oldest = 0;
        for (var i = 1; i < made; i++)
        {
            if (holds[i] < holds[oldest])
            {
                oldest = i;
            }
        }
        return oldest;
    }

    /// <summary>One chunk's turn in one step: after the step's chunk before, and after the chunk is written when <paramref name="written"/> is given.</summary>
    private static Task Step(Task before, Task? written, ChunkStep step, byte[] buffer, int count) =>
        Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            if (written is not null)
            {
                await written.ConfigureAwait(false);
            }
            step(buffer.AsMemory(0, count));
        });

    /// <summary>Adds a chunk to the total and checks the size budget and, every few megabytes, the free space.</summary>
    private static long Count(long total, int read, TransferWatch watch, long maxBytes, FreeSpace? space, long reserved, ref long nextSpaceCheck)
    {
        total += read;
        watch.Received(total);
        if (total > maxBytes)
        {
            throw new BudgetExceededException(TooLarge(maxBytes, null));
        }
        if (space is not null && total >= nextSpaceCheck)
        {
            nextSpaceCheck += FreeSpaceCheckBytes;
            // Bytes within the reservation take nothing more from the disk.
            if (space.Refuses(total <= reserved ? 0 : read) is { } full)
            {
                throw new BudgetExceededException(full, outOfSpace: true);
            }
        }
        return total;
    }

    private static string TooLarge(long maxBytes, long? declared) => declared is { } length
        ? $"Body too large: {length:N0} bytes declared, the budget is {maxBytes:N0}"
        : $"Body too large: it passed the budget of {maxBytes:N0} bytes";

    private static string DescribeTransport(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.ResponseEnded => "Connection interrupted: the response ended early",
        _ when ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } => "Cannot connect to destination host",
        _ => $"Connection error: {ex.Message}",
    };

    /// <summary>How long closing waits for cancelled transfers to files to end.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    public void Dispose()
    {
        // The cuts run on the pool: cutting an exchange runs the HTTP stack's own callbacks and ends
        // it with an exception, which took the quitting window's thread 2-3 ms with nothing to a
        // file under way. What must be over before this returns is waited for below.
        var cutting = closing.CancelAsync();
        // A cancelled transfer to a file ends within moments; until it has, it may still write
        // beside its file, which must not happen once the app (or a test) has let go of its folders.
        try
        {
            var left = running.Values.ToArray();
#pragma warning disable RS0030 // closing: the exchanges are cancelled and never wait for this thread
            if (!Task.WaitAll(left, CloseWait))
#pragma warning restore RS0030
            {
                var stuck = left.Count(t => !t.IsCompleted);
                Log.Warning($"Closing the HTTP service: {stuck} transfer{(stuck == 1 ? "" : "s")} to files did not end within {CloseWait.TotalSeconds:N0} s of being cancelled; {(stuck == 1 ? "it" : "they")} may still write beside {(stuck == 1 ? "its file" : "their files")} for a moment.");
            }
        }
        catch (AggregateException)
        {
            // RunAsync ends every exchange with an outcome; nothing of it is needed any more.
        }
        if (client.IsValueCreated)
        {
            // After the cuts: disposing the client would cut the same exchanges again, here.
            cutting.ContinueWith(_ => client.Value.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private readonly record struct Exchange(HttpMethod Method, Func<HttpContent>? Content, HttpBodyKind Kind, string? Path, HttpBudget Budget);

    private readonly record struct Outcome(HttpRequestResult Result, long Status, string? Error, byte[]? Body, Texture? Texture);
}
