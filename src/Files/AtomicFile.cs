namespace Mirelune.Files;

/// <summary>
/// Writes a file so that its name holds either the old contents or the whole new ones, never a
/// part: the bytes go to a temporary name in the same folder (the file's name, a random part and
/// <see cref="TemporarySuffix"/>), are flushed to disk and only then renamed over the file. A
/// failed write removes its temporary file; one that a killed process left behind is removed by
/// <see cref="RemoveStale"/> at the next start, which touches nothing but that suffix.
/// </summary>
public static class AtomicFile
{
    /// <summary>The one ending of every temporary file of a write under way.</summary>
    public const string TemporarySuffix = ".writing";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>. Without
    /// <paramref name="flushToDisk"/> the name still never shows a part to another reader, but a
    /// crash of the machine may leave it empty: for files that only save work, such as a note
    /// beside a file that is not flushed either.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        var temporary = TemporaryFor(path);
        try
        {
            using (var stream = CreateTemporary(temporary, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>Writes what <paramref name="write"/> puts in the stream as the whole of <paramref name="path"/>.</summary>
    public static void Write(string path, Action<Stream> write, int bufferSize = 4096)
    {
        var temporary = TemporaryFor(path);
        try
        {
            using (var stream = CreateTemporary(temporary, bufferSize, FileOptions.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>As <see cref="Write(string, Action{Stream}, int)"/>, for a writer that awaits.</summary>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, CancellationToken ct = default)
    {
        var temporary = TemporaryFor(path);
        try
        {
            await using (var stream = CreateTemporary(temporary, 1 << 16, FileOptions.Asynchronous))
            {
                await write(stream, ct).ConfigureAwait(false);
                await stream.FlushAsync(ct).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that never finished from <paramref name="folder"/>
    /// (and its subfolders when <paramref name="recursive"/>), and nothing else. In a folder that
    /// other processes write to at the same time, <paramref name="olderThan"/> keeps their writes
    /// under way. <paramref name="alsoEndingIn"/> names the endings of files made beside such a
    /// temporary name (a download's part into it), which go with it. Returns how many were
    /// removed; a folder that cannot be read removes none.
    /// </summary>
    public static int RemoveStale(string folder, bool recursive = false, TimeSpan? olderThan = null, IReadOnlyCollection<string>? alsoEndingIn = null)
    {
        var removed = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = recursive, IgnoreInaccessible = true, AttributesToSkip = 0 };
            var pattern = alsoEndingIn is { Count: > 0 } ? "*" + TemporarySuffix + "*" : "*" + TemporarySuffix;
            foreach (var file in Directory.EnumerateFiles(folder, pattern, options))
            {
                if (!IsLeftOver(file, alsoEndingIn) || (olderThan is { } age && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < age))
                {
                    continue;
                }
                if (DeleteQuietly(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable folder has nothing of ours to clean.
        }
        return removed;
    }

    private static bool IsLeftOver(string file, IReadOnlyCollection<string>? alsoEndingIn) =>
        file.EndsWith(TemporarySuffix, StringComparison.Ordinal)
        || (alsoEndingIn?.Any(ending => file.EndsWith(TemporarySuffix + ending, StringComparison.Ordinal)) ?? false);

    /// <summary>The temporary name a write of <paramref name="path"/> uses: unique, so two writers of one file never share it.</summary>
    internal static string TemporaryFor(string path) => $"{path}.{Guid.NewGuid().ToString("N")[..8]}{TemporarySuffix}";

    // The name is new, but a link planted there in between is never followed: the create is exclusive.
    private static FileStream CreateTemporary(string temporary, int bufferSize, FileOptions options) =>
        new(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize, options);

    private static bool DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder refuses it (read-only); the next start tries again.
            return false;
        }
    }
}
