using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Scene;

/// <summary>A tap on a preview saves that preview's skin to the gallery.</summary>
public sealed class DownloadScript2D : Component
{
    public Character? mycharacter;

    protected override void OnTapped()
    {
        Log.Info(" Download Call");
        if (mycharacter?.skin is { } skin)
        {
            Log.Info("Skin is ready for download");
            UiManager.instance?.ExportGallery(skin);
        }
    }
}
