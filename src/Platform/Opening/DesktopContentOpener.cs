using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform;

/// <summary>Hands an existing file to the app the desktop opens that kind of file with.</summary>
public sealed class DesktopContentOpener(IProcessStarter processes) : IContentOpener
{
    public bool OpenFile(string path)
    {
        string fullPath;
        try
        {
            // A full path never starts with '-', so the open command cannot take it for an option.
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Cannot open '{path}': {ex.Message}");
            return false;
        }
        if (!File.Exists(fullPath))
        {
            Log.Warning($"Cannot open '{path}': there is no such file.");
            return false;
        }
        return processes.Start(DesktopOpenCommand.For(fullPath));
    }
}
