using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Scene;
using Mirelune.Sdk;

namespace Mirelune;

internal static class Program
{
    private const string AppVersion = "1.0";

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("Mirelune: skins, worlds and add-ons for your block game.");
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        HostOptions options;
        ScriptRunner? script;
        try
        {
            options = HostOptions.Parse(args);
            script = options.ScriptFile is { } scriptFile ? ScriptRunner.Load(scriptFile) : null;
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        using var logFile = options.LogFile is { } logPath ? new FileLogSink(logPath) : null;
        if (logFile is not null)
        {
            Log.AddSink(logFile);
        }

        // Without a configuration address of its own the app shows the embedded demo content.
        using var server = options.ConfigUrl is null ? DemoContentServer.Start() : null;
        var settings = server is not null
            ? new AppSettings
            {
                ServerBaseUrl = server.BaseAddress.ToString(),
                ConfigUrl = new Uri(server.BaseAddress, DemoContentServer.ConfigPath).ToString(),
            }
            : new AppSettings
            {
                ServerBaseUrl = new Uri(new Uri(options.ConfigUrl!), "/").ToString(),
                ConfigUrl = options.ConfigUrl!,
            };
        // The embedded server is our own deployment, so it comes with a token of its own.
        var pushToken = PushTokenSetting.Read();
        if (pushToken.Length == 0 && server is not null)
        {
            pushToken = DemoContentServer.DemoPushToken;
        }
        settings = settings with { PicturesDir = options.PicturesDir, AdsFill = options.AdsFill, SkinFile = options.SkinFile, PushToken = pushToken };

        using var runtime = new EngineRuntime(AppPaths.ForUser(options.DataDir), AppVersion);
        AppScene.Build(runtime, settings);
        Log.Info($"Mirelune {AppVersion} started; data in '{runtime.Paths.DataFolder}'.");

        var exitCode = options.Headless
            ? new FrameLoop(runtime, new HeadlessDriver(), options.RunFor, script, options.ScreenshotFile).Run()
            : DesktopHost.Run(runtime, options, script);
        Log.RemoveSink(console);
        if (logFile is not null)
        {
            Log.RemoveSink(logFile);
        }
        return exitCode;
    }
}
