using System.Text;
using Mirelune.Engine.UI;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// The metrics of text as <see cref="SceneRenderer"/> draws it: the same fonts, the same pixel
/// sizes (never below the smallest text), turned into canvas units at the window's current
/// scale. A new scale hands out new metrics, so texts lay out again only when the window changes.
/// </summary>
internal sealed class FontMeasure(FontLibrary fonts) : ITextMeasure
{
    private readonly Dictionary<(float Size, bool Bold), TextMetrics> made = [];
    private float uiScale = 1f;
    private float minPixels = SceneRenderer.MinTextPixels;

    /// <summary>The smallest pixel size text is drawn at now.</summary>
    public float SmallestPixels => minPixels;

    /// <summary>Sets the window's scale and the smallest text it draws; metrics made at another are dropped.</summary>
    public void SetScale(float scale, float smallestPixels)
    {
        if (scale != uiScale || smallestPixels != minPixels)
        {
            uiScale = scale;
            minPixels = smallestPixels;
            made.Clear();
        }
    }

    public TextMetrics Metrics(float fontSize, bool bold)
    {
        if (!made.TryGetValue((fontSize, bold), out var metrics))
        {
            var pixels = SceneRenderer.TextPixels(fontSize, uiScale, minPixels);
            var (font, spacing) = fonts.Get(bold, MathF.Max(pixels, 1f));
            made[(fontSize, bold)] = metrics = new FontMetrics(font, pixels, spacing, uiScale);
        }
        return metrics;
    }

    private sealed class FontMetrics(Font font, float pixels, float spacing, float uiScale) : TextMetrics
    {
        private readonly Dictionary<int, float> advances = [];
        private readonly float toCanvas = pixels / Math.Max(font.BaseSize, 1) / uiScale;

        public override float LineHeight => pixels / uiScale;

        public override float Spacing => spacing / uiScale;

        public override float Advance(Rune character)
        {
            if (!advances.TryGetValue(character.Value, out var advance))
            {
                // As raylib measures and draws a glyph: its advance, or its width past its offset when it has none.
                var glyph = Raylib.GetGlyphInfo(font, character.Value);
                var width = glyph.AdvanceX > 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, character.Value).Width + glyph.OffsetX;
                advances[character.Value] = advance = width * toCanvas;
            }
            return advance;
        }
    }
}
