using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;
using Mirelune.Files;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// A body that stays the same while the server runs, answered the way a static host answers for a
/// file: with a strong ETag (from the content) and Last-Modified, 304 to a matching If-None-Match
/// or If-Modified-Since (<see cref="ValidatorOrder"/> lets the ETag decide when both come), and
/// byte ranges (206, If-Range). ASP.NET Core's own file result does the HTTP; this only supplies
/// the validators.
/// </summary>
internal sealed class StaticBody
{
    private readonly byte[]? bytes;
    private readonly string? file;

    public StaticBody(byte[] bytes, string contentType, DateTimeOffset madeAt)
    {
        this.bytes = bytes;
        Length = bytes.Length;
        ContentType = contentType;
        // HTTP dates carry whole seconds; a finer time would never match an If-Modified-Since.
        LastModified = DateTimeOffset.FromUnixTimeSeconds(madeAt.ToUnixTimeSeconds());
        Tag = Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));
        ETag = new EntityTagHeaderValue($"\"{Tag}\"");
    }

    private StaticBody(StaticBody kept, string file)
    {
        this.file = file;
        Length = kept.Length;
        ContentType = kept.ContentType;
        LastModified = kept.LastModified;
        Tag = kept.Tag;
        ETag = kept.ETag;
    }

    /// <summary>The bytes; read from its file when the body is kept in one.</summary>
    public byte[] Bytes => bytes ?? File.ReadAllBytes(file!);

    public long Length { get; }

    /// <summary>False when the file the body is kept in has gone (a cleaner of the temporary folder).</summary>
    public bool Readable => file is null || File.Exists(file);

    /// <summary>The content's hash as the ETag carries it, without the quotes.</summary>
    private string Tag { get; }

    public string ContentType { get; }

    public DateTimeOffset LastModified { get; }

    public EntityTagHeaderValue ETag { get; }

    /// <summary>
    /// When the server's content was built: the time of the program's own file. The content is
    /// made by this code, so it changes only with a new build; a date from the clock would move
    /// at every start and make a client that kept the date fetch everything again.
    /// </summary>
    public static DateTimeOffset BuiltAt { get; } = BuildTime();

    /// <summary>A body made by this build.</summary>
    public static StaticBody Made(byte[] bytes, string contentType) => new(bytes, contentType, BuiltAt);

    public IResult Result() => file is null
        ? Results.Bytes(bytes!, ContentType, enableRangeProcessing: true, lastModified: LastModified, entityTag: ETag)
        : Results.File(file, ContentType, lastModified: LastModified, entityTag: ETag, enableRangeProcessing: true);

    /// <summary>
    /// The same body kept in a file of <paramref name="folder"/> instead of in memory, named by its
    /// hash so that processes drawing the same content share one file name; this body itself when
    /// the file cannot be written. The answers are the same either way.
    /// </summary>
    public StaticBody KeptIn(string folder, string extension)
    {
        if (bytes is null)
        {
            return this;
        }
        var path = Path.Combine(folder, Tag + extension);
        try
        {
            // Written anew even when another process left the file: what is served is then always
            // this content, and the write time says the file is in use.
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, bytes);
            return new StaticBody(this, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return this;
        }
    }

    /// <summary>
    /// A file on disk, with validators made from its time and length as static web servers make
    /// them, so a file that is replaced gets a new ETag without being read.
    /// </summary>
    public static IResult FileResult(string path, string contentType)
    {
        var info = new FileInfo(path);
        var modified = DateTimeOffset.FromUnixTimeSeconds(new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeSeconds());
        var tag = new EntityTagHeaderValue($"\"{modified.ToUnixTimeSeconds():x}-{info.Length:x}\"");
        return Results.File(path, contentType, lastModified: modified, entityTag: tag, enableRangeProcessing: true);
    }

    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "The empty location of a single-file or native program is the case handled here.")]
    private static DateTimeOffset BuildTime()
    {
        // A single-file program has no assembly file of its own; the program file stands in.
        var file = typeof(StaticBody).Assembly.Location is { Length: > 0 } assembly ? assembly : Environment.ProcessPath;
        var written = file is not null && File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.UnixEpoch;
        // Never a date to come: a file time ahead of the clock would be a Last-Modified in the future.
        var time = new DateTimeOffset(written < DateTime.UtcNow ? written : DateTime.UtcNow, TimeSpan.Zero);
        return DateTimeOffset.FromUnixTimeSeconds(time.ToUnixTimeSeconds());
    }
}
