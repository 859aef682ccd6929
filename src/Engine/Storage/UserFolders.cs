namespace Mirelune.Engine.Storage;

/// <summary>
/// Where a user's app keeps its data and its preferences, by each platform's convention: on
/// Windows %LOCALAPPDATA% and %APPDATA%, on macOS both in ~/Library/Application Support, on Linux
/// the XDG data and config folders (~/.local/share and ~/.config unless set).
/// </summary>
public sealed record UserFolders(string Data, string Preferences)
{
    /// <summary>This user's folders for the app named <paramref name="app"/>.</summary>
    public static UserFolders For(string app) =>
        For(HostPlatform.Current, app, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable);

    /// <summary>The folders on <paramref name="os"/> for a user whose home is <paramref name="home"/> and whose environment <paramref name="variable"/> reads.</summary>
    public static UserFolders For(HostOs os, string app, string home, Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        string? Set(string name) => variable(name) is { Length: > 0 } value ? value : null;
        switch (os)
        {
            case HostOs.Windows:
                var local = Set("LOCALAPPDATA") ?? home + @"\AppData\Local";
                var roaming = Set("APPDATA") ?? home + @"\AppData\Roaming";
                return new UserFolders(local + @"\" + app, roaming + @"\" + app);
            case HostOs.MacOS:
                var support = home + "/Library/Application Support/" + app;
                return new UserFolders(support, support);
            default:
                // XDG says a relative value is to be ignored.
                string? Absolute(string name) => Set(name) is { } value && value.StartsWith('/') ? value : null;
                return new UserFolders(
                    (Absolute("XDG_DATA_HOME") ?? home + "/.local/share") + "/" + app,
                    (Absolute("XDG_CONFIG_HOME") ?? home + "/.config") + "/" + app);
        }
    }
}
