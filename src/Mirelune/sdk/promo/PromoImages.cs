using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;

namespace Mirelune.Sdk;

/// <summary>Loads a cached banner or icon file into a new texture, as the widgets show it.</summary>
internal static class PromoImages
{
    /// <summary>
    /// Reads the file (a failure to read, or anything but a regular file within the image budget,
    /// throws) and decodes it into a fresh texture at most as large as <paramref name="place"/>
    /// draws it; bytes that are no image leave the texture as it was made, 2 by 2 pixels.
    /// </summary>
    public static Texture Load(string path, RectTransform? place, AppBudgets budgets)
    {
        if (!FolderFiles.TryReadAll(path, budgets.PromoImageBytes, out var bytes, out var problem))
        {
            throw new IOException(problem ?? $"there is no file '{path}'");
        }
        var drawn = place?.WorldRect.Size ?? EngineRuntime.ReferenceCanvas;
        var texture = new Texture(2, 2);
        texture.LoadImage(bytes, budgets.PromoImageDecode((int)MathF.Ceiling(drawn.X), (int)MathF.Ceiling(drawn.Y)));
        texture.WrapMode = WrapMode.Repeat;
        texture.FilterMode = FilterMode.Bilinear;
        return texture;
    }
}
