namespace Mirelune.DemoServer.Export;

/// <summary>One file of the demo content as a static host would hold it: its path under the server's root ('/'-separated) and how to write it.</summary>
public sealed record ExportFile(string Path, Func<Stream, CancellationToken, Task> WriteAsync)
{
    public static ExportFile Of(string path, byte[] bytes) =>
        new(path, (stream, ct) => stream.WriteAsync(bytes, ct).AsTask());

    public static ExportFile Copy(string path, Func<Task<string>> source) =>
        new(path, async (stream, ct) =>
        {
            await using var file = File.OpenRead(await source());
            await file.CopyToAsync(stream, ct);
        });
}
