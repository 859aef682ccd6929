namespace Mirelune.EndToEnd.Tests;

/// <summary>One run of the app: its process and its log.</summary>
internal sealed class AppRun(AppProcess app, AppLog log) : IDisposable
{
    /// <summary>No run here needs more than this; a run that hangs fails instead of holding up CI.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public AppProcess App { get; } = app;

    public AppLog Log { get; } = log;

    /// <summary>Waits for the run to end by itself and returns its exit code; fails the test when it hangs.</summary>
    public int Finish(TimeSpan? limit = null)
    {
        Assert.True(App.WaitForExit(limit ?? Limit), $"the app did not finish in time and was killed.\n{Describe()}");
        return App.ExitCode;
    }

    /// <summary>Asserts that the run ended with exit code 0, the script walked to its end, and every tap of it reached what it was meant for.</summary>
    public void FinishCleanly(TimeSpan? limit = null)
    {
        var exit = Finish(limit);
        Assert.True(exit == 0, $"the app exited with {exit}.\n{Describe()}");
        var astray = Log.Lines.Where(l => l.StartsWith("WARNING Script line ", StringComparison.Ordinal)).ToArray();
        Assert.True(astray.Length == 0, "taps of the script went to something in front of their target:\n" + string.Join('\n', astray));
    }

    public void WaitFor(string line, TimeSpan timeout, int count = 1) =>
        Assert.True(Log.WaitFor(line, timeout, App, count), $"the log never said '{line}' ({count}x) in {timeout.TotalSeconds} s.\n{Describe()}");

    /// <summary>Waits until the script's heartbeat has reached this app time.</summary>
    public void WaitForAppTime(double seconds, TimeSpan timeout) =>
        Assert.True(Log.WaitUntil(() => Log.AppTime >= seconds, timeout, App), $"the app never reached {seconds} s of app time.\n{Describe()}");

    public string Describe() =>
        $"--- log ---\n{Log.Describe()}\n--- console (end) ---\n{(App.Output.Length > 4000 ? App.Output[^4000..] : App.Output)}";

    public void Dispose() => App.Dispose();
}
