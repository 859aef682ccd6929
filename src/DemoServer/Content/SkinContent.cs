using System.Collections.Concurrent;
using Mirelune.DemoServer.Export;
using Mirelune.DemoServer.Skins;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// The skin server: GET /skins/{n}.png for n from 0 to 9999, painted on first request from the
/// number and kept. The number also picks the layout, so every page of four shows all three.
/// Any other name is not found. Skins 0 to 99 are part of the exported content.
/// </summary>
public sealed class SkinContent : IDemoContent, IExportableContent
{
    /// <summary>How many skins, from 0 on, the exported content holds.</summary>
    public const int ExportedCount = 100;

    /// <summary>The skin base address, relative to the server's root; a skin is this, its number and ".png".</summary>
    public const string BasePath = "skins/";

    private readonly ConcurrentDictionary<int, StaticBody> painted = new();

    /// <summary>The layout of skin <paramref name="number"/>: classic, slim and 64x32 in turn.</summary>
    public static SkinLayout LayoutOf(int number) => (SkinLayout)(number % 3);

    /// <summary>The skin number that a file name asks for: "0.png" to "9999.png", written without leading zeros.</summary>
    public static bool TryParseName(string fileName, out int number)
    {
        number = -1;
        if (!fileName.EndsWith(".png", StringComparison.Ordinal))
        {
            return false;
        }
        var digits = fileName.AsSpan(0, fileName.Length - 4);
        if (digits.IsEmpty || digits.Length > 4 || (digits.Length > 1 && digits[0] == '0'))
        {
            return false;
        }
        var value = 0;
        foreach (var ch in digits)
        {
            if (ch is < '0' or > '9')
            {
                return false;
            }
            value = value * 10 + (ch - '0');
        }
        number = value;
        return true;
    }

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/" + BasePath + "{fileName}", (string fileName) =>
            TryParseName(fileName, out var number)
                ? painted.GetOrAdd(number, static n => StaticBody.Made(Paint(n), "image/png")).Result()
                : Results.NotFound());

    public IEnumerable<ExportFile> Files(Uri baseAddress) =>
        Enumerable.Range(0, ExportedCount).Select(n => new ExportFile($"{BasePath}{n}.png", (stream, ct) => stream.WriteAsync(Paint(n), ct).AsTask()));

    private static byte[] Paint(int number) => SkinPainter.PaintPng(number, LayoutOf(number));
}
