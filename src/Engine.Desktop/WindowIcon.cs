using Mirelune.Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Mirelune.Engine.Graphics.Texture;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// The window's icon at every size window managers and task bars ask for, scaled from one picture
/// and handed to the window library, which sets it on the window (_NET_WM_ICON on X11).
/// </summary>
internal static class WindowIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static unsafe void Set(EngineTexture picture)
    {
        var source = Raylib.LoadImageFromMemory(".png", picture.EncodeToPng());
        if (source.Data is null)
        {
            Log.Warning("The window icon could not be made: its picture did not decode.");
            return;
        }
        var images = new Image[Sizes.Length];
        try
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                images[i] = Raylib.ImageCopy(source);
                Raylib.ImageResize(ref images[i], Sizes[i], Sizes[i]);
            }
            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var image in images)
            {
                if (image.Data is not null)
                {
                    Raylib.UnloadImage(image);
                }
            }
            Raylib.UnloadImage(source);
        }
    }
}
