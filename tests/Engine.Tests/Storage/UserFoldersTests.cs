/*
 * Checks which data and preferences folders are chosen for a platform, a home folder and a set of
 * environment variables. All three are passed in as values, so the Windows, macOS and Linux rows
 * run on any machine without touching its real environment.
 */
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Tests.Storage;

/// <summary>The user's folders by each platform's convention; every branch runs here.</summary>
public sealed class UserFoldersTests
{
    public static TheoryData<HostOs, string, string?, string, string> Cases => new()
    {
        // platform, home, environment ("NAME=value;..."), data folder, preferences folder
        { HostOs.Windows, @"C:\Users\me", @"LOCALAPPDATA=D:\Local;APPDATA=D:\Roaming", @"D:\Local\Mirelune", @"D:\Roaming\Mirelune" },
        { HostOs.Windows, @"C:\Users\me", null, @"C:\Users\me\AppData\Local\Mirelune", @"C:\Users\me\AppData\Roaming\Mirelune" },
        { HostOs.MacOS, "/Users/me", "XDG_DATA_HOME=/x;XDG_CONFIG_HOME=/y", "/Users/me/Library/Application Support/Mirelune", "/Users/me/Library/Application Support/Mirelune" },
        { HostOs.Linux, "/home/me", null, "/home/me/.local/share/Mirelune", "/home/me/.config/Mirelune" },
        { HostOs.Linux, "/home/me", "XDG_DATA_HOME=/srv/data;XDG_CONFIG_HOME=/srv/config", "/srv/data/Mirelune", "/srv/config/Mirelune" },
        // A relative or empty XDG value is ignored, as the XDG rules say.
        { HostOs.Linux, "/home/me", "XDG_DATA_HOME=relative;XDG_CONFIG_HOME=", "/home/me/.local/share/Mirelune", "/home/me/.config/Mirelune" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_platform_keeps_data_and_preferences_where_its_users_look(HostOs os, string home, string? environment, string data, string preferences)
    {
        // Turns "A=x;B=y" into a lookup from A to x and B to y. Splitting at the first '=' only
        // keeps any later one in the value, and a null environment gives an empty lookup.
        var variables = (environment ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(pair => pair[0], pair => pair[1]);

        // A variable missing from the row reads as null, as an unset one does.
        var folders = UserFolders.For(os, "Mirelune", home, name => variables.GetValueOrDefault(name));

        Assert.Equal(new UserFolders(data, preferences), folders);
    }
}
