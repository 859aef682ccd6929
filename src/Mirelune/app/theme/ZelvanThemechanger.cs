using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;

namespace ZelvanSdk;

/// <summary>
/// Applies the two brand colours: colour 1 to the light images and the camera background,
/// colour 2 to the dark images and sprites.
/// </summary>
public sealed class ZelvanThemechanger : Component
{
    public Camera? cam;
    public Color c1;
    public Color c2;

    /// <summary>Coloured <see cref="c1"/>; every entry must be set.</summary>
    public Image?[] LightImage = [];

    /// <summary>Coloured <see cref="c2"/>; every entry must be set.</summary>
    public Image?[] DarkImage = [];

    /// <summary>Coloured <see cref="c2"/>; absent or destroyed entries are skipped.</summary>
    public Sprite?[] DarkSprite = [];

    /// <summary>
    /// Colours the lists in order, then the camera. An entry the scene left empty stops it there:
    /// what came before keeps its new colour, the rest (the camera too) keeps the old one.
    /// </summary>
    public void ChangeColor()
    {
        if (!Paint(LightImage, nameof(LightImage), c1) || !Paint(DarkImage, nameof(DarkImage), c2))
        {
            return;
        }
        foreach (var sprite in DarkSprite)
        {
            if (sprite is { IsAlive: true })
            {
                sprite.Tint = c2;
            }
        }
        if (cam is null)
        {
            Log.Error($"{nameof(ZelvanThemechanger)} on '{Name}' has no camera to colour.");
            return;
        }
        cam.BackgroundColor = c1;
    }

    private bool Paint(Image?[] images, string listName, Color color)
    {
        for (var i = 0; i < images.Length; i++)
        {
            if (images[i] is not { } image)
            {
                Log.Error($"{nameof(ZelvanThemechanger)} on '{Name}': {listName}[{i}] is not set; colouring stopped there.");
                return false;
            }
            image.Color = color;
        }
        return true;
    }
}
