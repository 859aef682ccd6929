namespace Mirelune.Engine.Graphics;

/// <summary>Copies between grids of pixels of different sizes.</summary>
internal static class PixelGrid
{
    /// <summary>
    /// Nearest-neighbour copy from one pixel grid to another; with <paramref name="flip"/> the
    /// source's rows run top-down and the target's bottom-up.
    /// </summary>
    public static void Scale(ReadOnlySpan<Color32> source, int width, int height, Span<Color32> target, int targetWidth, int targetHeight, bool flip)
    {
        for (var row = 0; row < targetHeight; row++)
        {
            var sourceRow = (int)((long)row * height / targetHeight);
            var targetRow = flip ? targetHeight - 1 - row : row;
            var from = source.Slice(sourceRow * width, width);
            var to = target.Slice(targetRow * targetWidth, targetWidth);
            if (width == targetWidth)
            {
                from.CopyTo(to);
                continue;
            }
            for (var x = 0; x < targetWidth; x++)
            {
                to[x] = from[(int)((long)x * width / targetWidth)];
            }
        }
    }
}
