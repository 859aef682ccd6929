using System.Globalization;
using System.Runtime.InteropServices;
using Mirelune.DemoServer;

// Runs the demo server alone: `dotnet run --project src/DemoServer -- --port 8080`.
var port = 0;
if (args.Length == 2 && args[0] == "--port" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var chosen) && chosen <= 65535)
{
    port = chosen;
}
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: Mirelune.DemoServer [--port PORT]");
    return 2;
}

await using var server = await DemoContentServer.StartAsync(port);
Console.WriteLine($"Demo server listening on {server.BaseAddress}");

// Ctrl+C, or a plain kill from a script, stops the server cleanly.
var interrupted = new TaskCompletionSource();
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await interrupted.Task;
return 0;

void Stop(PosixSignalContext signal)
{
    signal.Cancel = true;
    interrupted.TrySetResult();
}
