using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Scene;

/// <summary>A tap on a preview saves that preview's skin to the gallery.</summary>
public sealed class DownloadScript2D : Component
{
    public Character? mycharacter;

    protected override void OnTapped()
    {
        Log.Info(" Download Call");
        if (mycharacter is { isSkinLoaded: false, skin: not null })
        {
            // The placeholder of a skin that failed to load is no skin of the server's.
            UiManager.instance?.RefuseGallerySave("Tarnwick", "the skin has not loaded");
        }
        else if (mycharacter?.skin is { } skin)
        {
            Log.Info("Skin is ready for download");
            UiManager.instance?.ExportGallery(skin);
        }
    }
}
