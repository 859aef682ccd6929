using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Font atlases as one coverage byte a pixel. raylib's atlas has two, a grey that is always white
/// and the coverage as alpha; the texture here holds only the coverage and reads it as white with
/// that alpha (a texture swizzle), so text draws the same from half the bytes to upload and keep:
/// 2 MB instead of 4 for the largest atlas of the first screen. Where the GL function that sets
/// the swizzle cannot be found, the atlas is uploaded in raylib's own form.
/// </summary>
internal static unsafe class CoverageAtlas
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRed = 0x8E42;
    private const int SwizzleGreen = 0x8E43;
    private const int SwizzleBlue = 0x8E44;
    private const int SwizzleAlpha = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly string[] Names = ["glfwGetProcAddress"];

    /// <summary>
    /// Keeps the alpha of raylib's grey and alpha atlas only, and frees its pixels; any thread.
    /// Other formats, and every atlas where the swizzle's GL function cannot be looked up (no
    /// symbol table for GLFW), are returned as they are.
    /// </summary>
    public static Image FromGreyAlpha(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data is null || !GlfwFunctions.TryFind(Names, out _, out _))
        {
            return atlas;
        }
        var count = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)count);
        var pairs = (byte*)atlas.Data;
        for (var i = 0; i < count; i++)
        {
            coverage[i] = pairs[2 * i + 1];
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
        return atlas;
    }

    /// <summary>Uploads an atlas made by <see cref="FromGreyAlpha"/>; on the window's thread, with the window open.</summary>
    public static Texture2D Upload(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale)
        {
            return Raylib.LoadTextureFromImage(atlas);
        }
        var setParameter = TexParameter();
        if (setParameter is null)
        {
            return UploadAsGreyAlpha(atlas);
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id != 0)
        {
            Rlgl.EnableTexture(texture.Id);
            setParameter(Texture2D, SwizzleRed, One);
            setParameter(Texture2D, SwizzleGreen, One);
            setParameter(Texture2D, SwizzleBlue, One);
            setParameter(Texture2D, SwizzleAlpha, Red);
            Rlgl.DisableTexture();
        }
        return texture;
    }

    /// <summary>
    /// glTexParameteri of the window's GL, or null. Looked up at each upload, not kept: closing the
    /// last window can unload the GL libraries, and the next window may load them elsewhere.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<int, int, int, void> TexParameter()
    {
        if (!GlfwFunctions.TryFind(Names, out var glfw, out _))
        {
            return null;
        }
        var name = "glTexParameteri\0"u8;
        fixed (byte* text = name)
        {
            return (delegate* unmanaged[Cdecl]<int, int, int, void>)((delegate* unmanaged[Cdecl]<byte*, nint>)glfw["glfwGetProcAddress"])(text);
        }
    }

    private static Texture2D UploadAsGreyAlpha(Image atlas)
    {
        var count = atlas.Width * atlas.Height;
        var pairs = (byte*)Raylib.MemAlloc((uint)(2 * count));
        var coverage = (byte*)atlas.Data;
        for (var i = 0; i < count; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = coverage[i];
        }
        var expanded = atlas;
        expanded.Data = pairs;
        expanded.Format = PixelFormat.UncompressedGrayAlpha;
        var texture = Raylib.LoadTextureFromImage(expanded);
        Raylib.MemFree(pairs);
        return texture;
    }
}
