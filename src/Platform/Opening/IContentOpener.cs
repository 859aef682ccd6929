namespace Mirelune.Platform;

/// <summary>Asks the system to open a file with another app (a game importing a pack, a viewer).</summary>
public interface IContentOpener
{
    /// <summary>Opens the file at the path; nothing happens, apart from a log line, when there is no file there.</summary>
    bool OpenFile(string path);
}
