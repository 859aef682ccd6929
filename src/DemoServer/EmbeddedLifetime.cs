namespace Mirelune.DemoServer;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the process that hosts the server. The default console
/// lifetime would take them over and stop the server on its own, quietly, while the app ran on.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
