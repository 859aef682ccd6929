namespace Mirelune.Engine.UI;

/// <summary>
/// Gives layout the metrics of text as the host draws it. The host hands out the same metrics
/// object for a size and weight until what it draws changes (the window's scale, its fonts), so
/// a text laid out with one can keep its lines while the object stays the same.
/// </summary>
public interface ITextMeasure
{
    TextMetrics Metrics(float fontSize, bool bold);
}
