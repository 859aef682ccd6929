/*
 * Checks that disposing an EngineRuntime waits for work started with RunInBackground. Two
 * semaphores fix the order: begun shows that the work is running before closing starts, and
 * release holds back its file write until the log says that closing waits.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Tests.Hosting;

public sealed class RuntimeClosingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Closing_returns_only_once_background_work_writing_into_the_data_folder_has_finished()
    {
        using var log = Log.Capture();
        var runtime = new EngineRuntime(AppPaths.ForUser(folder));
        var target = Path.Combine(runtime.Paths.DataFolder, "copy.bin");
        using var begun = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        runtime.MainThread.RunInBackground(() =>
        {
            begun.Release();
            // The limit keeps a failed test from leaving this work blocked for good.
            release.Wait(TimeSpan.FromSeconds(30));
            File.WriteAllBytes(target, [1, 2, 3]);
            return () => { };
        });
        Assert.True(begun.Wait(TimeSpan.FromSeconds(30)), "the background work never began");

        // Dispose blocks, so it runs on another thread. Called here, it would wait for work that
        // only this thread can release.
        var closing = Task.Run(runtime.Dispose);
        // Closing says it waits; only then is the work let go, so the write lands while it waits.
        Assert.True(
            SpinWait.SpinUntil(() => log.Contains("Closing waits for 1 piece of background work to finish."), TimeSpan.FromSeconds(30)),
            "closing did not wait for the background work");
        Assert.False(closing.IsCompleted, "closing returned while the background work was still writing");
        release.Release();
        await closing.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
    }
}
