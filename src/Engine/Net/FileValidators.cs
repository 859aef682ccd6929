using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Mirelune.Engine.Storage;
using Mirelune.Files;

namespace Mirelune.Engine.Net;

/// <summary>
/// What a host said identifies one version of a file (its ETag and Last-Modified), kept in a small
/// sidecar file beside it ("<c>name</c>.validators", two header-like lines) so a later run can ask
/// whether the file changed, or continue a cut transfer of the same version. The text is Latin-1,
/// as the header bytes came, so every byte a host sent is stored and sent back as it was.
/// </summary>
public sealed record FileValidators(string? ETag, string? LastModified)
{
    /// <summary>The largest sidecar read back; anything bigger was not written by us.</summary>
    internal const int MaxSidecarBytes = 4096;

    // Room left in a sidecar for the lines a cut transfer adds about its kept part.
    private const int PartLinesBytes = 128;
    private const string ETagField = "ETag: ";
    private const string LastModifiedField = "Last-Modified: ";

    /// <summary>What the sidecar adds to the name of the file it describes.</summary>
    public const string SidecarSuffix = ".validators";

    /// <summary>The sidecar that holds the validators of the file at <paramref name="path"/>.</summary>
    public static string SidecarOf(string path) => path + SidecarSuffix;

    /// <summary>Removes the validators of a file that was replaced by other means, so it is never taken for that version again.</summary>
    public static void Forget(string path) => DeleteQuietly(SidecarOf(path));

    /// <summary>The validators of an answer, or null when the host sent none.</summary>
    internal static FileValidators? Of(HttpResponseMessage response)
    {
        var tag = response.Headers.ETag?.ToString();
        var modified = response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture);
        return tag is null && modified is null ? null : new FileValidators(tag, modified);
    }

    /// <summary>
    /// Whether these validators fit a sidecar that will be read back (with room for a kept part's
    /// lines). A longer ETag is legal, but storing it would only make every later request unconditional.
    /// </summary>
    internal bool FitsSidecar => Lines().Length + PartLinesBytes <= MaxSidecarBytes;

    /// <summary>The sidecar's text for these validators, one header-like line each.</summary>
    internal string Lines()
    {
        var text = new StringBuilder();
        if (ETag is not null)
        {
            text.Append(ETagField).Append(ETag).Append('\n');
        }
        if (LastModified is not null)
        {
            text.Append(LastModifiedField).Append(LastModified).Append('\n');
        }
        return text.ToString();
    }

    private EntityTagHeaderValue? Tag => EntityTagHeaderValue.TryParse(ETag, out var tag) ? tag : null;

    private DateTimeOffset? Modified =>
        DateTimeOffset.TryParseExact(LastModified, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time : null;

    /// <summary>Adds If-None-Match and If-Modified-Since for what is known.</summary>
    internal void AskIfChanged(HttpRequestMessage message)
    {
        if (Tag is { } tag)
        {
            message.Headers.IfNoneMatch.Add(tag);
        }
        if (Modified is { } modified)
        {
            message.Headers.IfModifiedSince = modified;
        }
    }

    /// <summary>
    /// Asks for the rest of the file from byte <paramref name="from"/> on, only if it is still this
    /// version (If-Range). False, and nothing added, when no validator can say so: If-Range takes
    /// a strong ETag or a date.
    /// </summary>
    internal bool AskRest(HttpRequestMessage message, long from)
    {
        RangeConditionHeaderValue? condition = Tag is { IsWeak: false } tag ? new(tag)
            : Modified is { } modified ? new(modified)
            : null;
        if (condition is null)
        {
            return false;
        }
        message.Headers.Range = new RangeHeaderValue(from, null);
        message.Headers.IfRange = condition;
        return true;
    }

    /// <summary>Whether an answer's validators name the same version (a validator the answer does not repeat is not held against it).</summary>
    internal bool SameVersionAs(FileValidators? answer) =>
        answer is null
        || ((answer.ETag is null || ETag is null || answer.ETag == ETag)
            && (answer.LastModified is null || LastModified is null || answer.LastModified == LastModified));

    /// <summary>The validators kept beside <paramref name="path"/>, or null when there are none or the sidecar is not ours.</summary>
    internal static FileValidators? Read(string path) => ReadText(path) is { } text ? Parse(text) : null;

    /// <summary>The sidecar's text, or null when there is none or it is not ours.</summary>
    internal static string? ReadText(string path)
    {
        try
        {
            // Only a regular file of a sidecar's size is read: never a link, a FIFO or a huge file.
            return FolderFiles.TryReadAll(SidecarOf(path), MaxSidecarBytes, out var stored, out _) ? Encoding.Latin1.GetString(stored) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The validators in a sidecar's text, or null when it names none that can be used.</summary>
    internal static FileValidators? Parse(string text)
    {
        string? tag = null;
        string? modified = null;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(ETagField, StringComparison.Ordinal))
            {
                tag = line[ETagField.Length..];
            }
            else if (line.StartsWith(LastModifiedField, StringComparison.Ordinal))
            {
                modified = line[LastModifiedField.Length..];
            }
        }
        var read = new FileValidators(tag, modified);
        // A damaged sidecar only costs a full download: it is as good as none.
        return read.Tag is null && read.Modified is null ? null : read;
    }

    /// <summary>
    /// Writes the sidecar of <paramref name="path"/> through a temporary file, so it is whole or
    /// absent. False when the disk refused it: the file then simply has no known version.
    /// </summary>
    internal bool TryWrite(string path, string extraLines = "")
    {
        var sidecar = SidecarOf(path);
        try
        {
            // Not flushed to disk, as the file it describes is not: a sidecar lost to a crash
            // only costs a full download, and the flush cost a transfer milliseconds at its end.
            AtomicFile.Write(sidecar, Encoding.Latin1.GetBytes(Lines() + extraLines), flushToDisk: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(sidecar);
            return false;
        }
    }

    internal static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale file is replaced or ignored by the next transfer of the same name.
        }
    }
}
