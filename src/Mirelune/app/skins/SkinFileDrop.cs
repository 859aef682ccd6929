using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Skins;

/// <summary>
/// Lives on the skin viewer's screen, so it only hears drops while the viewer shows: a file
/// dropped onto the window is shown on the viewer's figure. Of several files dropped at once the
/// first is taken. While a dialog or an ad covers the viewer the drop is refused, saying why,
/// so nothing changes beneath what the user is looking at.
/// </summary>
public sealed class SkinFileDrop : Component
{
    public const string CoveredMessage = "Close what is over the skin viewer first, then drop the file again.";

    public UiManager? Viewer;

    protected override void OnFrame()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0 || Viewer is null)
        {
            return;
        }
        if (!Input.HasInput)
        {
            Log.Info($"The dropped file '{dropped[0]}' was not shown: something covers the skin viewer.");
            ToastManager.Instance?.ShowNotice(CoveredMessage);
            return;
        }
        if (dropped.Count > 1)
        {
            Log.Info($"{dropped.Count} files were dropped; only the first is shown.");
        }
        Viewer.ShowSkinFile(dropped[0]);
    }
}
