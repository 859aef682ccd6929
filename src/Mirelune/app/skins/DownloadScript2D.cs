using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;

/// <summary>A tap on a preview saves that preview's skin to the gallery.</summary>
public sealed class DownloadScript2D : Component, ITapHandler
{
    public Character? mycharacter;

    void ITapHandler.OnTapped()
    {
        Log.Info(" Download Call");
        if (mycharacter is { isSkinLoaded: false } or { AwaitsServerSkin: true })
        {
            // What shows is the placeholder of a skin that failed (or has yet) to load, no skin of the server's.
            UiManager.instance?.RefuseGallerySave("Tarnwick", "the skin has not loaded", UiManager.NotLoadedMessage);
        }
        else if (mycharacter?.skin is { } skin)
        {
            Log.Info("Skin is ready for download");
            UiManager.instance?.ExportGallery(skin);
        }
    }
}
