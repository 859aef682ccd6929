using System.Globalization;
using System.Runtime.InteropServices;
using Mirelune.DemoServer;
using Mirelune.DemoServer.Export;

// Runs the demo server alone: `dotnet run --project src/DemoServer -- --port 8080`, or writes its
// content as plain files for a static host: `-- --export DIR --base-url URL`. `--faults` turns
// on the fault switches that tests drive it with; a normal start has none.
const string Usage = "usage: Mirelune.DemoServer [--port PORT] [--faults] | --export DIR --base-url URL";
var port = 0;
if (args.Length == 4 && Array.IndexOf(args, "--export") is var e and (0 or 2) && Array.IndexOf(args, "--base-url") is var b and (0 or 2) && e != b)
{
    Uri baseAddress;
    try
    {
        baseAddress = ContentExport.ParseBaseAddress(args[b + 1]);
    }
    catch (FormatException ex)
    {
        Console.Error.WriteLine(ex.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
    try
    {
        var written = await ContentExport.WriteAsync(args[e + 1], baseAddress);
        Console.WriteLine($"Exported {written.Files} files ({written.Bytes:N0} bytes) to '{Path.GetFullPath(args[e + 1])}' for {baseAddress}");
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine($"The export could not be written: {ex.Message}");
        return 1;
    }
}
var withFaults = args.Contains("--faults");
var rest = args.Where(a => a != "--faults").ToArray();
if (rest.Length == 2 && rest[0] == "--port" && int.TryParse(rest[1], NumberStyles.None, CultureInfo.InvariantCulture, out var chosen) && chosen <= 65535)
{
    port = chosen;
}
else if (rest.Length != 0 || args.Count(a => a == "--faults") > 1)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

await using var server = withFaults ? await DemoContentServer.StartWithFaultsAsync(port) : await DemoContentServer.StartAsync(port);
Console.WriteLine($"Demo server listening on {server.BaseAddress}{(withFaults ? " with fault injection on" : "")}");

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
