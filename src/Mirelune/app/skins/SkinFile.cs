using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// Reads a skin file the user brings (dropped on the window or named on the command line). Only a
/// PNG of at most <see cref="MaxFileBytes"/> that is 64x32 or 64x64 becomes a skin; anything else
/// gives a problem written for the user. The size is read from the PNG header before any pixel is
/// decoded, so a small file that declares a huge image costs nothing. The file is only read.
/// </summary>
public static class SkinFile
{
    /// <summary>Far above any real skin (a 64x64 PNG is a few KB); a bigger file is not looked into.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public const string NotPngMessage = "That file is not a PNG image.";
    public const string TooLargeMessage = "That file is larger than 1 MB: it is not a skin.";
    public const string UnreadableMessage = "That file could not be read.";
    public const string HdMessage = "Only 64x32 and 64x64 skins can be shown: HD skins are not supported.";

    /// <summary>The result of a read: the skin, or what is wrong with the file.</summary>
    public readonly record struct Result(Texture? Skin, string? Problem, string? Detail);

    public static Result Read(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            // A link's own length is its target's name: the checks below are made on what it points to.
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target)
            {
                info = target;
            }
            if (!info.Exists)
            {
                return Fail(UnreadableMessage, "there is no such file");
            }
            // Pipes, sockets and devices report no length: they are never opened, so a read cannot block.
            if (info.Length == 0)
            {
                return Fail(NotPngMessage, "the file is empty or not a regular file");
            }
            if (info.Length > MaxFileBytes)
            {
                return Fail(TooLargeMessage, $"{info.Length} bytes");
            }
            data = ReadAtMost(path, MaxFileBytes + 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(UnreadableMessage, ex.Message);
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The checks and decode of <see cref="Read"/> on bytes already in memory.</summary>
    public static Result FromBytes(byte[] data, string name)
    {
        if (data.Length > MaxFileBytes)
        {
            return Fail(TooLargeMessage, $"more than {MaxFileBytes} bytes");
        }
        if (ImageDecoder.ReadHeader(data, out var headerError) is not { } header || header.Format != ImageFormat.Png)
        {
            return Fail(NotPngMessage, headerError ?? "a JPEG image");
        }
        var (width, height) = (header.Width, header.Height);
        if (SizeProblem(width, height) is { } problem)
        {
            return Fail(problem, $"{width}x{height}");
        }
        var options = new ImageDecodeOptions { MaxWidth = 64, MaxHeight = 64 };
        var skin = Texture.TryDecode(data, options, out var error);
        if (skin is null)
        {
            return Fail(NotPngMessage, error);
        }
        if (skin.Width != width || skin.Height != height)
        {
            return Fail(NotPngMessage, $"the header says {width}x{height}, the pixels are {skin.Width}x{skin.Height}");
        }
        skin.Name = name;
        // The file's bytes, smaller than its pixels, stand for them once they are on the GPU.
        skin.SetPixelSource(() => Texture.TryDecode(data, options, out _));
        return new Result(skin, null, null);
    }

    /// <summary>What is wrong with an image of that size as a skin, or null for 64x32 and 64x64.</summary>
    public static string? SizeProblem(long width, long height)
    {
        if (width == 64 && height is 32 or 64)
        {
            return null;
        }
        // HD skins are the same layouts at a multiple of the size; the layout rule would take any
        // of them for a 64x32 skin and show it scrambled.
        var hd = width > 64 && width % 64 == 0 && (height == width || height * 2 == width);
        return hd ? HdMessage : $"That image is {width}x{height}: a skin is 64x32 or 64x64.";
    }

    /// <summary>Reads up to <paramref name="limit"/> bytes, so a file that grows after its length was read stays bounded.</summary>
    private static byte[] ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static Result Fail(string problem, string? detail) => new(null, problem, detail);
}
