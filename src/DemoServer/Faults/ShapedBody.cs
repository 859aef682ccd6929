using System.Diagnostics;

namespace Mirelune.DemoServer.Faults;

/// <summary>
/// Sends a finished body the way a bad network would: throttled, with a pause halfway, or cut
/// short after the full Content-Length was promised.
/// </summary>
internal static class ShapedBody
{
    // Ten writes a second keep a throttled body smooth without a flood of tiny writes.
    private const int WritesPerSecond = 10;
    private const int FullSpeedChunk = 16 * 1024;

    public static async Task SendAsync(HttpContext context, byte[] body, FaultRule rule, CancellationToken ct)
    {
        var response = context.Response;
        var end = rule.CutAfterBytes >= 0 ? (int)Math.Min(rule.CutAfterBytes, body.Length) : body.Length;
        response.ContentLength = body.Length;
        if (end < body.Length)
        {
            // Ending the response short of its Content-Length with "Connection: close" makes
            // Kestrel close the connection once what was written has gone out. Aborting it here
            // instead would race the send and could drop queued bytes, even the headers.
            response.Headers.Connection = "close";
        }

        await response.StartAsync(ct);
        var stallAt = rule.StallMs > 0 ? body.Length / 2 : -1;
        var chunk = rule.BytesPerSecond > 0 ? Math.Max(1, rule.BytesPerSecond / WritesPerSecond) : FullSpeedChunk;
        var clock = Stopwatch.StartNew();
        var stalled = TimeSpan.Zero;
        var sent = 0;
        while (sent < end)
        {
            if (sent == stallAt)
            {
                var pause = Stopwatch.StartNew();
                await Task.Delay(rule.StallMs, ct);
                stalled += pause.Elapsed;
            }

            var next = Math.Min(end, sent + chunk);
            if (sent < stallAt && next > stallAt)
            {
                next = stallAt;
            }

            await response.Body.WriteAsync(body.AsMemory(sent, next - sent), ct);
            await response.Body.FlushAsync(ct);
            sent = next;

            if (rule.BytesPerSecond > 0)
            {
                // Pace against the clock rather than sleeping per write, so delays do not add up.
                var due = TimeSpan.FromSeconds((double)sent / rule.BytesPerSecond) + stalled;
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    await Task.Delay(ahead, ct);
                }
            }
        }
    }
}
