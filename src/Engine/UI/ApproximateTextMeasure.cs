using System.Text;

namespace Mirelune.Engine.UI;

/// <summary>
/// Metrics for a run with no window (headless, tests): every character half as wide as the font
/// is tall, about what a sans-serif font averages, drawn at its canvas size.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public const float AdvanceShare = 0.5f;

    private readonly Dictionary<(float Size, bool Bold), TextMetrics> made = [];

    public TextMetrics Metrics(float fontSize, bool bold)
    {
        if (!made.TryGetValue((fontSize, bold), out var metrics))
        {
            made[(fontSize, bold)] = metrics = new Fixed(MathF.Max(fontSize, 0f));
        }
        return metrics;
    }

    private sealed class Fixed(float size) : TextMetrics
    {
        public override float LineHeight => size;

        public override float Spacing => 0f;

        public override float Advance(Rune character) => size * AdvanceShare;
    }
}
