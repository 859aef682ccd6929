using System.Reflection;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Where the app keeps things: the data folder (packs, cached media), the preference file, the
/// resources shipped with the app and the application data path.
/// </summary>
public sealed class AppPaths
{
    public AppPaths(string dataFolder, string preferencesFile, string resourcesFolder, string applicationDataPath)
    {
        DataFolder = dataFolder;
        PreferencesFile = preferencesFile;
        ResourcesFolder = resourcesFolder;
        ApplicationDataPath = applicationDataPath;
    }

    /// <summary>The app's private persistent folder.</summary>
    public string DataFolder { get; }

    public string PreferencesFile { get; }

    /// <summary>Textures shipped with the app, loaded by a path such as "Skins/3".</summary>
    public string ResourcesFolder { get; }

    /// <summary>The folder of the app's installed data.</summary>
    public string ApplicationDataPath { get; }

    /// <summary>The name of the program that runs the engine (its entry assembly's), for what a caller does not name.</summary>
    public static string DefaultAppName => Assembly.GetEntryAssembly()?.GetName().Name ?? "App";

    /// <summary>
    /// The user's folders for <paramref name="appName"/> (the program's own name when none is
    /// given), or everything under <paramref name="dataDir"/> when one is given (data directly in
    /// it, the preferences beside the data).
    /// </summary>
    public static AppPaths ForUser(string? dataDir, string? appName = null)
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        string data;
        string config;
        if (!string.IsNullOrEmpty(dataDir))
        {
            data = Path.GetFullPath(dataDir);
            config = data;
        }
        else
        {
            (data, config) = UserFolders.For(appName ?? DefaultAppName);
        }
        var appData = Path.Combine(data, "AppData");
        return new AppPaths(data, Path.Combine(config, "preferences.json"), resources, appData);
    }

    /// <summary>
    /// Creates the folders that the app writes to. A folder that cannot be made (a read-only or
    /// full disk) is said in the log and the app starts anyway: each write into it fails on its
    /// own, with its own line, and nothing already stored is touched.
    /// </summary>
    public void EnsureCreated()
    {
        foreach (var folder in new[] { DataFolder, ApplicationDataPath, Path.GetDirectoryName(PreferencesFile)! })
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The folder '{folder}' could not be created ({ex.Message}); nothing can be stored there this run.");
            }
        }
    }
}
