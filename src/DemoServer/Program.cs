using System.Globalization;
using System.Runtime.InteropServices;
using Mirelune.DemoServer;
using Mirelune.DemoServer.Export;

// Runs the demo server alone: `dotnet run --project src/DemoServer -- --port 8080`, or writes its
// content as plain files for a static host: `-- --export DIR --base-url URL`, each JSON document
// signed beside it with `--sign-key KEY.pem`. `--faults` turns
// on the fault switches that tests drive it with; a normal start has none.
const string Usage = "usage: Mirelune.DemoServer [--port PORT] [--faults] | --export DIR --base-url URL [--sign-key KEY.pem]";
var port = 0;
if (args.Contains("--export"))
{
    return await ExportAsync(args);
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
    // Without this the default action would end the process before the server is disposed.
    signal.Cancel = true;
    interrupted.TrySetResult();
}

// --export DIR --base-url URL [--sign-key KEY.pem], in any order.
static async Task<int> ExportAsync(string[] args)
{
    var named = new Dictionary<string, string>(StringComparer.Ordinal);
    for (var i = 0; i + 1 < args.Length && args.Length % 2 == 0; i += 2)
    {
        if (args[i] is not ("--export" or "--base-url" or "--sign-key") || !named.TryAdd(args[i], args[i + 1]))
        {
            break;
        }
    }
    if (named.Count * 2 != args.Length || !named.TryGetValue("--export", out var folder) || !named.TryGetValue("--base-url", out var baseText))
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
    Uri baseAddress;
    ExportSigner? signer = null;
    try
    {
        baseAddress = ContentExport.ParseBaseAddress(baseText);
        if (named.TryGetValue("--sign-key", out var keyPath))
        {
            signer = ExportSigner.Load(keyPath);
        }
    }
    catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(ex.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
    using (signer)
    {
        try
        {
            var written = await ContentExport.WriteAsync(folder, baseAddress);
            Console.WriteLine($"Exported {written.Files} files ({written.Bytes:N0} bytes) to '{Path.GetFullPath(folder)}' for {baseAddress}");
            if (signer is not null)
            {
                Console.WriteLine($"Signed {signer.SignFolder(Path.GetFullPath(folder))} documents.");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The export could not be written: {ex.Message}");
            return 1;
        }
    }
}
