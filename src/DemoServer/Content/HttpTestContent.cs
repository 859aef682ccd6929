using System.IO.Compression;
using System.Text;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// Endpoints with predictable answers for HTTP client tests: a body of known bytes, a zip archive
/// holding such a body, an echoed text and an echoed form. Together with the fault switches they
/// cover downloads and posts.
/// </summary>
internal sealed class HttpTestContent : IDemoContent
{
    // Enough for any download test, small enough to build in memory.
    private const int MaxByteCount = 64 * 1024 * 1024;

    private static readonly DateTimeOffset ZipTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/demo/bytes/{count:int}", (int count) =>
        {
            if (count is < 0 or > MaxByteCount)
            {
                return Results.Text($"count must be between 0 and {MaxByteCount}", statusCode: StatusCodes.Status400BadRequest);
            }

            return Results.Bytes(Pattern(count), "application/octet-stream");
        });

        // A pack-like archive: one stored entry, "data.bin", holding the pattern of that many
        // bytes, answered as a static host answers for a file (the bytes answer without validators).
        routes.MapGet("/demo/zip/{count:int}", (int count) =>
            count is < 0 or > MaxByteCount
                ? Results.Text($"count must be between 0 and {MaxByteCount}", statusCode: StatusCodes.Status400BadRequest)
                : new StaticBody(Zip(Pattern(count)), "application/zip", ZipTime).Result());

        routes.MapGet("/demo/text", (string? value) => Results.Text(value ?? ""));

        routes.MapPost("/demo/echo-form", async (HttpRequest request, CancellationToken ct) =>
        {
            if (!request.HasFormContentType)
            {
                return Results.Text("expected a form body", statusCode: StatusCodes.Status415UnsupportedMediaType);
            }

            var form = await request.ReadFormAsync(ct);
            var echo = new StringBuilder();
            foreach (var key in form.Keys.Order(StringComparer.Ordinal))
            {
                foreach (var value in form[key])
                {
                    echo.Append(key).Append('=').Append(value).Append('\n');
                }
            }

            return Results.Text(echo.ToString());
        });
    }

    /// <summary>
    /// Byte i is i % 251: a prime period never lines up with buffer sizes, so a lost or repeated
    /// chunk shows up as a wrong byte.
    /// </summary>
    private static byte[] Pattern(int count)
    {
        var body = new byte[count];
        for (var i = 0; i < body.Length; i++)
        {
            body[i] = (byte)(i % 251);
        }
        return body;
    }

    private static byte[] Zip(byte[] content)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = archive.CreateEntry("data.bin", CompressionLevel.NoCompression);
            // A fixed time keeps the archive the same bytes on every request.
            entry.LastWriteTime = ZipTime;
            using var stream = entry.Open();
            stream.Write(content);
        }
        return memory.ToArray();
    }
}
