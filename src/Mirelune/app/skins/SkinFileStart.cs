using Mirelune.Engine;

namespace Mirelune.Skins;

/// <summary>
/// On the splash screen when the app was started with a skin file: at the first run it puts the
/// splash away and opens the viewer on that file. The consent panel, when it shows, stays over it.
/// </summary>
public sealed class SkinFileStart : Component
{
    public UiManager? Viewer;

    public string Path = "";

    protected override void OnFirstRun()
    {
        Node.SetActive(false);
        Viewer?.OpenViewerOnFile(Path);
    }
}
