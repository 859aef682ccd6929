using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;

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
    public StaticBody(byte[] bytes, string contentType, DateTimeOffset madeAt)
    {
        Bytes = bytes;
        ContentType = contentType;
        // HTTP dates carry whole seconds; a finer time would never match an If-Modified-Since.
        LastModified = DateTimeOffset.FromUnixTimeSeconds(madeAt.ToUnixTimeSeconds());
        ETag = new EntityTagHeaderValue($"\"{Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16))}\"");
    }

    public byte[] Bytes { get; }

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

    public IResult Result() =>
        Results.Bytes(Bytes, ContentType, enableRangeProcessing: true, lastModified: LastModified, entityTag: ETag);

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

    private static DateTimeOffset BuildTime()
    {
        // A single-file program has no assembly file of its own; the program file stands in.
#pragma warning disable IL3000 // the empty location of a single-file program is the case handled here
        var file = typeof(StaticBody).Assembly.Location is { Length: > 0 } assembly ? assembly : Environment.ProcessPath;
#pragma warning restore IL3000
        var written = file is not null && File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.UnixEpoch;
        // Never a date to come: a file time ahead of the clock would be a Last-Modified in the future.
        var time = new DateTimeOffset(written < DateTime.UtcNow ? written : DateTime.UtcNow, TimeSpan.Zero);
        return DateTimeOffset.FromUnixTimeSeconds(time.ToUnixTimeSeconds());
    }
}
