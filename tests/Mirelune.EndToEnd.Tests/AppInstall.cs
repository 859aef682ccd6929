namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// A temporary installation of the app: a data folder, a pictures folder, and a log and a script
/// for each run started in it. Runs are real processes; every one is killed when the folder goes.
/// </summary>
internal sealed class AppInstall : IDisposable
{
    private readonly List<AppRun> runs = [];

    public AppInstall(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), $"mirelune-e2e-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Pictures);
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");

    public string Pictures => Path.Combine(Root, "pictures");

    public string PreferencesFile => Path.Combine(Data, "preferences.json");

    /// <summary>Starts the app headless on this installation, driven by <paramref name="script"/>.</summary>
    public AppRun Start(AppScript script, params string[] options) => Start(script, headless: true, options);

    /// <summary>Starts the app in a window on a virtual display of its own (see <see cref="AppProcess.StartAppOnOwnDisplay"/>).</summary>
    public AppRun StartInWindow(AppScript script, params string[] options) => Start(script, headless: false, options);

    private AppRun Start(AppScript script, bool headless, params string[] options)
    {
        var number = runs.Count + 1;
        var log = Path.Combine(Root, $"run-{number}.log");
        var scriptFile = script.WriteTo(Path.Combine(Root, $"run-{number}.script"));
        string[] arguments =
        [
            .. headless ? new[] { "--headless" } : [],
            "--data-dir", Data, "--pictures-dir", Pictures, "--log", log, "--script", scriptFile,
            .. options,
        ];
        var app = headless ? AppProcess.StartApp(arguments) : AppProcess.StartAppOnOwnDisplay(arguments);
        var run = new AppRun(app, new AppLog(log));
        runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind (a mount point still busy, say) is harmless.
        }
    }
}
