using Mirelune.Engine.Graphics;

namespace Mirelune.Platform;

/// <summary>Saves pictures where the user keeps photos (the phone's gallery, the desktop's Pictures folder).</summary>
public interface IGallerySaver
{
    /// <summary>
    /// Encodes the texture as PNG and saves it in the album under the file name, ".png" added and
    /// made unique within the album. An empty texture is refused and nothing is written.
    /// </summary>
    GallerySaveResult SaveImageToGallery(Texture? texture, string album, string fileName);
}
