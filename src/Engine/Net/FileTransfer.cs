namespace Mirelune.Engine.Net;

/// <summary>
/// The disk side of a GET streamed to a file: the body goes to "<c>path</c>.download" and replaces
/// the file only once it arrived whole and passed the caller's check, so a failure keeps the
/// earlier file. Runs on the thread pool; the main thread reads its findings once the request is done.
/// </summary>
internal sealed class FileTransfer(string path, FileDownloadOptions options)
{
    private const int BufferSize = 81920;

    public string PartialPath => path + ".download";

    /// <summary>Why the caller's check turned the body down, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Whether this transfer deals with an answer of that status (others are read as an error body).</summary>
    public static bool Takes(long status) => status < 400;

    /// <summary>Writes the body, checks it and puts it in place.</summary>
    public async Task<FileReceipt> ReceiveAsync(Func<Stream, Task> copyBody, CancellationToken ct)
    {
        try
        {
            await using (var file = new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                await copyBody(file).ConfigureAwait(false);
                await file.FlushAsync(ct).ConfigureAwait(false);
            }
            if (options.CheckBody?.Invoke(PartialPath) is { } refusal)
            {
                Refusal = refusal;
                TryDelete(PartialPath);
                return new FileReceipt(HttpRequestResult.DataProcessingError, $"The body was refused: {refusal}");
            }
            File.Move(PartialPath, path, overwrite: true);
            return new FileReceipt(HttpRequestResult.Success, null);
        }
        catch
        {
            TryDelete(PartialPath);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is replaced by the next download of the same name.
        }
    }
}

/// <summary>How a file transfer ended, for the request's outcome.</summary>
internal readonly record struct FileReceipt(HttpRequestResult Result, string? Error);
