using System.Globalization;
using Mirelune.Engine.Graphics;

namespace Mirelune.Theme;

/// <summary>Reads an HTML colour: "#" and 3, 4, 6 or 8 hex digits (RGB, RGBA, RRGGBB, RRGGBBAA).</summary>
internal static class HtmlColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is not ['#', .. var hex] || hex.Length is not (3 or 4 or 6 or 8) || !hex.All(Uri.IsHexDigit))
        {
            return false;
        }
        if (hex.Length <= 4)
        {
            // Each digit stands for itself twice: #f80 is #ff8800.
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }
        int Channel(int at) => int.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = Color.FromRgb(Channel(0), Channel(2), Channel(4), hex.Length == 8 ? Channel(6) : 255);
        return true;
    }
}
