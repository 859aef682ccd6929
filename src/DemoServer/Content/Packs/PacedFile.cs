using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>Sends a file with its full length announced, at a steady rate, straight from disk.</summary>
internal static class PacedFile
{
    private const int Chunk = 256 * 1024;

    public static async Task SendAsync(HttpContext context, string path, string contentType, int bytesPerSecond)
    {
        var ct = context.RequestAborted;
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, Chunk, useAsync: true);
        var response = context.Response;
        response.ContentType = contentType;
        response.ContentLength = file.Length;
        await response.StartAsync(ct);
        var buffer = new byte[Chunk];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        int read;
        while ((read = await file.ReadAsync(buffer, ct)) > 0)
        {
            await response.Body.WriteAsync(buffer.AsMemory(0, read), ct);
            sent += read;
            // Pace against the clock rather than sleeping per write, so the delays do not add up.
            var ahead = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                await Task.Delay(ahead, ct);
            }
        }
    }
}
