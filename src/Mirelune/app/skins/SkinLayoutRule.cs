using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// Picks the figure for a skin texture and puts the texture on it: a height other than 64 means
/// the 64x32 figure; otherwise the pixel at column 50, row 44 from the bottom (the right arm's
/// lower face, which slim skins leave clear) decides: any alpha above zero means classic arms.
/// </summary>
public static class SkinLayoutRule
{
    /// <summary>
    /// Whether the texture has the size of a skin: 64x64, 64x32 for the legacy layout, or an HD
    /// skin of either shape at a whole multiple of 64 pixels wide (128x128, 256x128, ...).
    /// </summary>
    public static bool IsSkinSize(Texture texture) =>
        texture.Width >= 64 && texture.Width % 64 == 0 && (texture.Height == texture.Width || texture.Height * 2 == texture.Width);

    public static SkinModel ModelOf(Texture skin) =>
        skin.Height != 64 ? SkinModel.Legacy64x32
        : skin.GetPixel(50, 44).A != 0 ? SkinModel.Classic
        : SkinModel.Slim;

    /// <summary>
    /// Gives body parts 0 to 5 of the chosen figure the texture on their own materials, shows
    /// that figure and hides the other two. Returns the figure shown, or null when the scene did
    /// not set it (then nothing changes).
    /// </summary>
    public static SceneNode? Apply(Texture skin, SceneNode? player64x32, SceneNode? player64x64, SceneNode? playerSlim)
    {
        var figure = ModelOf(skin) switch
        {
            SkinModel.Legacy64x32 => player64x32,
            SkinModel.Classic => player64x64,
            _ => playerSlim,
        };
        if (figure is null)
        {
            Log.Error($"No figure is set for the {ModelOf(skin)} layout of skin '{skin.Name}'.");
            return null;
        }
        for (var i = 0; i < 6; i++)
        {
            PlayerFigure.SetPartTexture(figure, i, skin);
        }
        figure.SetActive(true);
        foreach (var other in (ReadOnlySpan<SceneNode?>)[player64x32, player64x64, playerSlim])
        {
            if (other is not null && !ReferenceEquals(other, figure))
            {
                other.SetActive(false);
            }
        }
        return figure;
    }
}
