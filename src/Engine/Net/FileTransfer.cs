using System.Globalization;
using System.Net;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Net;

/// <summary>
/// The disk side of a GET streamed to a file. The body goes to "<c>path</c>.download" and replaces
/// the file only once it arrived whole and passed the caller's check, so a failure keeps the
/// earlier file. With the host's validators kept beside both files, nothing moves twice: a stored
/// file is asked for only if it changed (a 304 keeps it), and a cut transfer continues from what
/// is on disk and vouched for by its record (Range with If-Range); a 416 or another version starts
/// it again from byte 0, once. An answer that does not fit what was asked fails, with the reason.
/// Runs on the thread pool; the main thread reads its findings once the request is done.
/// </summary>
internal sealed class FileTransfer(string path, FileDownloadOptions options)
{
    /// <summary>
    /// Bytes taken from the connection per read and written per write: large enough that a fast
    /// loopback or LAN transfer costs few system calls, small enough to stay far below the
    /// memory a download may add (bench/Packs.Bench).
    /// </summary>
    public const int ReceiveBuffer = 256 * 1024;

    // The sidecar's note that the stored file passed the caller's check when it was stored.
    private const string CheckedLine = "Checked: yes\n";

    private bool rangeRefused;
    private bool askedIfChanged;
    private KeptPart? kept;
    private FileValidators? storedVersion;

    /// <summary>What the body's part file adds to the name of the file it becomes.</summary>
    public const string PartSuffix = ".download";

    public string PartialPath => path + PartSuffix;

    /// <summary>Why the caller's check turned the body down, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Whether the body was not the one promised (its SHA-256 or its size differs); <see cref="Refusal"/> says how.</summary>
    public bool Damaged { get; private set; }

    /// <summary>Whether the disk had no room for the body.</summary>
    public bool OutOfSpace { get; private set; }

    /// <summary>Whether the host said the stored file is still current (304), so it was kept as it is.</summary>
    public bool NotModified { get; private set; }

    /// <summary>How many bytes of a cut transfer were kept from disk instead of fetched again.</summary>
    public long ResumedFrom { get; private set; }

    /// <summary>The disk space taken for the body before it arrived (the declared length of a fresh part), already out of the free space.</summary>
    public long Reserved { get; private set; }

    /// <summary>
    /// Looks at what is on disk before the request's clocks start: a kept part is hashed (once per
    /// request, not again for every redirect), and a stored file that never passed the caller's
    /// check is checked, so a large file's reading never counts as a silent host.
    /// </summary>
    public void LookAtDisk()
    {
        HashLibrary.LoadInBackground();
        var partial = new FileInfo(PartialPath);
        if (!rangeRefused && kept is null && partial.Exists && partial.Length > 0)
        {
            kept = KeptPart.Trusted(PartialPath);
        }
        // A stored file of another length than the promised one cannot be the promised version.
        storedVersion = new FileInfo(path) is { Exists: true } stored && ExpectedBody.Fits(options, stored.Length, whole: true)
            && FileValidators.ReadText(path) is { } storedText && FileValidators.Parse(storedText) is { } version
            && PassedItsCheck(storedText, version)
                ? version
                : null;
    }

    /// <summary>Asks for the rest of a cut transfer of a known version, or else whether the stored file changed.</summary>
    public void Prepare(HttpRequestMessage message)
    {
        askedIfChanged = false;
        Refusal = null;
        Damaged = false;
        OutOfSpace = false;
        ResumedFrom = 0;
        Reserved = 0;
        // A part as long as the promised file cannot be (the start of) the promised version: it is fetched whole.
        if (kept is not null && ExpectedBody.Fits(options, kept.Length, whole: false) && kept.Version.AskRest(message, kept.Length))
        {
            ResumedFrom = kept.Length;
        }
        else if (storedVersion is not null)
        {
            storedVersion.AskIfChanged(message);
            askedIfChanged = true;
        }
    }

    /// <summary>Whether this transfer deals with an answer of that status (others are read as an error body).</summary>
    public bool Takes(long status) => status < 400 || (status == (long)HttpStatusCode.RequestedRangeNotSatisfiable && ResumedFrom > 0);

    /// <summary>
    /// Writes the body, checks it and puts it in place; or says the exchange must start again
    /// without a range. <paramref name="space"/>, when the disk's last free space is kept, decides
    /// whether the declared length may be taken on disk up front.
    /// </summary>
    public async Task<FileReceipt> ReceiveAsync(HttpResponseMessage response, HttpRequest request, FreeSpace? space, Func<BodySink, Task> copyBody, CancellationToken ct)
    {
        var status = response.StatusCode;
        if (status == HttpStatusCode.NotModified)
        {
            NotModified = askedIfChanged;
            return askedIfChanged
                ? new FileReceipt(HttpRequestResult.Success, null)
                : new FileReceipt(HttpRequestResult.ProtocolError, "HTTP/1.1 304 Not Modified to a request that asked no condition");
        }

        var answered = FileValidators.Of(response);
        if (answered is { FitsSidecar: false })
        {
            Log.Warning($"The host's validators for '{path}' are {answered.Lines().Length:N0} bytes, more than the {FileValidators.MaxSidecarBytes:N0} kept beside a file; they are not stored, and the next request for it is unconditional.");
            answered = null;
        }
        var range = response.Content.Headers.ContentRange;
        bool append;
        KeptPart? part;
        if (status == HttpStatusCode.PartialContent)
        {
            if (kept is null || ResumedFrom == 0)
            {
                return new FileReceipt(HttpRequestResult.ProtocolError, "HTTP/1.1 206 Partial Content to a request that asked for no range");
            }
            if (range?.From != ResumedFrom || !kept.Version.SameVersionAs(answered))
            {
                // Not the rest of the version on disk: start again from byte 0.
                return Restart(request);
            }
            request.ReportResumed(ResumedFrom);
            append = true;
            part = kept;
        }
        else if (status == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            return Restart(request);
        }
        else if (range is not null && !FitsWholeBody(range, response.Content.Headers.ContentLength))
        {
            // A whole body (200) that says it is a piece of another one: nothing it holds can be trusted.
            return Refuse($"the host's answer does not fit what was asked: a whole body came with the range \"{range}\" and {response.Content.Headers.ContentLength?.ToString("N0", CultureInfo.InvariantCulture) ?? "no"} bytes declared", damaged: false);
        }
        else
        {
            ResumedFrom = 0;
            DropKept();
            // The version that starts arriving now; a cut transfer continues from it next time.
            FileValidators.Forget(PartialPath);
            part = answered is null ? null : KeptPart.Start(PartialPath, answered);
            append = false;
        }
        using var recorder = part;

        var version = answered ?? part?.Version;
        using var expected = new ExpectedBody(options, part is null ? null : part.CurrentHash, append ? ResumedFrom : 0);
        // A body that arrives whole from its first byte can be checked as it streams; a resumed one
        // is checked from the finished file.
        using var streamed = append ? null : options.StreamedCheck?.Invoke();
        var declared = response.Content.Headers.ContentRange?.Length ?? (response.Content.Headers.ContentLength + (append ? ResumedFrom : 0));
        if (declared is { } whole && expected.RefusesDeclared(whole) is { } wrongSize)
        {
            return Refuse(wrongSize, damaged: true);
        }
        try
        {
            // No buffer of its own (each write is a whole received chunk) and written in order. A
            // fresh part is made anew, never through a link planted at its name; a kept part is
            // continued only when it is still a regular file of ours.
            var continued = append && FileEntry.Inspect(PartialPath).Kind == FileEntryKind.RegularFile;
            await using (var file = continued
                ? new FileStream(PartialPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.SequentialScan)
                : CreatePart(response.Content.Headers.ContentLength, space))
            {
                List<ChunkStep> watchers = [];
                if (part is not null)
                {
                    watchers.Add(chunk => part.Wrote(chunk.Span));
                }
                if (expected.HashesItself)
                {
                    watchers.Add(chunk => expected.Hash(chunk.Span));
                }
                if (streamed is not null)
                {
                    watchers.Add(streamed.Take);
                }
                await copyBody(new BodySink(expected.Checks ? chunk => expected.Take(chunk.Span) : null, chunk => file.Write(chunk.Span), watchers)).ConfigureAwait(false);
                await file.FlushAsync(ct).ConfigureAwait(false);
                if (range?.Length is { } total && file.Length is var came && came != total)
                {
                    file.Close();
                    return Refuse($"the host's answer does not fit what was asked: it declares {total:N0} bytes in all and the file came to {came:N0}", damaged: false);
                }
            }
        }
        catch (DamagedBodyException ex)
        {
            return Refuse(ex.Message, damaged: true);
        }
        catch (Exception ex)
        {
            OutOfSpace = ex is BudgetExceededException { OutOfSpace: true } || IsDiskFull(ex);
            // A full or refused disk, or a body past its budget, gains nothing from keeping the
            // part; a broken connection keeps it for the next attempt, when the host said which
            // version it is.
            if (IsWriteFailure(ex) || ex is BudgetExceededException || part is null)
            {
                Discard();
            }
            else
            {
                part.Record();
            }
            throw;
        }

        // The promised hash first: it is already computed, and a damaged body need not be opened.
        if (expected.Refusal() is { } damage)
        {
            return Refuse(damage, damaged: true);
        }
        if ((streamed is not null ? streamed.Refusal(PartialPath) : options.CheckBody?.Invoke(PartialPath)) is { } refusal)
        {
            return Refuse(refusal, damaged: false);
        }
        try
        {
            // The old validators go first: a file must never be taken for a version it is not.
            FileValidators.Forget(path);
            File.Move(PartialPath, path, overwrite: true);
        }
        catch
        {
            Discard();
            throw;
        }
        FileValidators.Forget(PartialPath);
        version?.TryWrite(path, options.CheckBody is null && streamed is null ? "" : CheckedLine);
        return new FileReceipt(HttpRequestResult.Success, null);
    }

    /// <summary>
    /// Whether a stored file may be kept by a 304: one stored before the caller's check existed
    /// (its sidecar does not say it passed) is checked once now. One that fails it loses its
    /// validators, so it is fetched whole, instead of being kept as it is at every later start.
    /// </summary>
    private bool PassedItsCheck(string storedText, FileValidators storedVersion)
    {
        if (options.CheckBody is not { } check || storedText.Contains(CheckedLine, StringComparison.Ordinal))
        {
            return true;
        }
        if (check(path) is { } refusal)
        {
            Log.Warning($"The stored '{path}' does not pass its check ({refusal}); it is fetched again whole.");
            FileValidators.Forget(path);
            return false;
        }
        storedVersion.TryWrite(path, CheckedLine);
        return true;
    }

    /// <summary>Whether a range sent with a whole body (200) describes that body: from byte 0, and as long as it in all and in the piece it names.</summary>
    private static bool FitsWholeBody(System.Net.Http.Headers.ContentRangeHeaderValue range, long? length) =>
        range.From is 0 or null
        && (length is not { } sent
            || ((range.Length is not { } total || total == sent) && (range.To is not { } to || to + 1 == sent)));

    /// <summary>
    /// A fresh part, with the declared length taken on disk at once when it is known: the file
    /// system lays the body out in one piece instead of growing it write by write. A disk that
    /// cannot give that much at once, or whose last free space it would take, gets a plain part,
    /// and the free-space check says why later: a reservation never fills the disk, even for a
    /// moment, before that check has refused the body.
    /// </summary>
    private FileStream CreatePart(long? declared, FreeSpace? space)
    {
        if (declared is { } length and > 0 && space?.Refuses(length) is null)
        {
            try
            {
                var part = FolderFiles.CreateNew(PartialPath, bufferSize: 0, FileOptions.SequentialScan, preallocationSize: length);
                Reserved = length;
                return part;
            }
            catch (IOException)
            {
                // Too little room for it in one go: written as it comes, as without the reservation.
            }
        }
        return FolderFiles.CreateNew(PartialPath, bufferSize: 0, FileOptions.SequentialScan);
    }

    /// <summary>A write to disk that failed, as opposed to the network failing underneath the copy.</summary>
    public static bool IsWriteFailure(Exception ex) =>
        ex is UnauthorizedAccessException
        || (ex is IOException and not HttpIOException && ex.InnerException is not System.Net.Sockets.SocketException);

    /// <summary>A disk with no room left (ENOSPC on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows).</summary>
    private static bool IsDiskFull(Exception ex) =>
        ex is IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) };

    private FileReceipt Refuse(string refusal, bool damaged)
    {
        Refusal = refusal;
        Damaged = damaged;
        Discard();
        return new FileReceipt(HttpRequestResult.DataProcessingError, $"The body was refused: {refusal}");
    }

    private FileReceipt Restart(HttpRequest request)
    {
        if (rangeRefused)
        {
            // No range is asked after a restart, so no answer can ask for another one.
            return Refuse("the host's answer does not fit what was asked, again after starting over", damaged: false);
        }
        Discard();
        rangeRefused = true;
        ResumedFrom = 0;
        request.ReportResumed(0);
        return new FileReceipt(HttpRequestResult.InProgress, null, Restart: true);
    }

    private void DropKept()
    {
        kept?.Dispose();
        kept = null;
    }

    private void Discard()
    {
        DropKept();
        FileValidators.DeleteQuietly(PartialPath);
        FileValidators.Forget(PartialPath);
    }
}

/// <summary>How a file transfer ended, for the request's outcome; <paramref name="Restart"/> asks for the exchange again, without a range.</summary>
internal readonly record struct FileReceipt(HttpRequestResult Result, string? Error, bool Restart = false);
