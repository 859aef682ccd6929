using Mirelune.Engine.Graphics;

namespace Mirelune.Sdk;

/// <summary>Loads a cached banner or icon file into a new texture, as the widgets show it.</summary>
internal static class PromoImages
{
    /// <summary>
    /// Reads the file (a failure to read throws) and decodes it into a fresh texture; bytes that
    /// are no image leave the texture as it was made, 2 by 2 pixels.
    /// </summary>
    public static Texture Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture(2, 2);
        texture.LoadImage(bytes);
        texture.WrapMode = WrapMode.Repeat;
        texture.FilterMode = FilterMode.Bilinear;
        return texture;
    }
}
