using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Sdk;

namespace Mirelune;

internal static class Program
{
    private const string AppName = "Mirelune";
    private const string AppVersion = "1.0";

    /// <summary>Exit code of a command line that cannot be run.</summary>
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        var line = AppCommandLine.Parse(args);
        if (line.HelpAsked)
        {
            Console.WriteLine(line.HelpText);
            return 0;
        }
        if (line.Errors.Count > 0)
        {
            return Refuse(string.Join(Environment.NewLine, line.Errors), line);
        }
        var (options, app) = (line.Host, line.App);
        ScriptRunner? script;
        try
        {
            script = options.ScriptFile is { } scriptFile ? ScriptRunner.Load(scriptFile) : null;
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            return Refuse(ex.Message, line);
        }

        var console = new ConsoleLogSink(options.Verbose);
        Log.AddSink(console);
        using var logFile = options.LogFile is { } logPath ? new FileLogSink(logPath) : null;
        if (logFile is not null)
        {
            Log.AddSink(logFile);
        }

        // In a window the runtime, the demo server's port, the settings that name it and the scene
        // are all made while the window opens, and the server starts once the first frame is on
        // screen: its start is the heaviest piece of work and would compete with the window's.
        EngineRuntime? runtime = null;
        BackgroundDemoServer? server = null;
        int exitCode;
        try
        {
            EngineRuntime Start()
            {
                runtime = new EngineRuntime(AppPaths.ForUser(options.DataDir, AppName), AppVersion, appName: AppName, budgets: app.EngineBudgets);
                server = app.ConfigUrl is null ? BindDemoServer() : null;
                if (options.Headless)
                {
                    server?.Serve();
                }
                AppHost.Build(runtime, SettingsFor(app, server));
                // The first parse of a configuration loads the JSON serializer and its metadata
                // (some 20 ms); done here, it is off the window's thread, and the scene's own
                // first parse, of the cached document, is quick.
                _ = ConfigJson.TryParse(BuiltInConfig.Document, out _, out _);
                Log.Info($"{AppName} {AppVersion} started; data in '{runtime.Paths.DataFolder}'.");
                return runtime;
            }

            exitCode = options.Headless
                ? new FrameLoop(Start(), new HeadlessDriver(), options.RunFor, script, options.ScreenshotFile).Run()
                : DesktopHost.Run(Start, options, script, new DesktopOptions { Title = AppName, Icon = () => Scene.AppLogo.Draw() }, afterFirstFrame: () => server?.Serve());
        }
        finally
        {
            runtime?.Dispose();
            server?.Dispose();
        }
        Log.RemoveSink(console);
        if (logFile is not null)
        {
            Log.RemoveSink(logFile);
        }
        return exitCode;
    }

    private static int Refuse(string problem, AppCommandLine.Outcome line)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(line.HelpText);
        return UsageExitCode;
    }

    /// <summary>
    /// Without a configuration address of its own the app shows the embedded demo content. The
    /// server starts in the background; requests made before it runs wait in its socket's queue.
    /// </summary>
    private static BackgroundDemoServer BindDemoServer()
    {
        var server = BackgroundDemoServer.Bind();
        server.Started.ContinueWith(
            failed => Log.Error($"The embedded demo server could not start: {failed.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return server;
    }

    private static AppSettings SettingsFor(AppOptions options, BackgroundDemoServer? server)
    {
        // A configuration document of one's own comes with its content beside it on the same host.
        var settings = server is not null
            ? AppSettings.ForServer(server.BaseAddress)
            : AppSettings.ForServer(new Uri(new Uri(options.ConfigUrl!), "/")) with { ConfigUrl = options.ConfigUrl! };
        // The embedded server is our own deployment, so it comes with a token of its own.
        var pushToken = PushTokenSetting.Read();
        if (pushToken.Length == 0 && server is not null)
        {
            pushToken = DemoContentServer.DemoPushToken;
        }
        return settings with { ContentUrl = options.ContentUrl, ConfigKeyFile = options.ConfigKeyFile, PicturesDir = options.PicturesDir, AdsFill = options.AdsFill, SkinFile = options.SkinFile, PushToken = pushToken, Budgets = options.Budgets };
    }
}
