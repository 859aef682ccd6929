using System.Numerics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// Lays its node's children out as a column of rows from the top, in child order, so rows made
/// from a template at run time line up instead of lying on top of each other.
/// </summary>
internal sealed class RowStack : Component
{
    public float RowHeight = 140f;
    public float Spacing = 24f;

    protected override void OnEnabled() => Layout();

    protected override void OnFrame() => Layout();

    private void Layout()
    {
        var y = 0f;
        foreach (var row in Node.Children)
        {
            if (!row.ActiveSelf || row.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -y);
            rect.SizeDelta = new Vector2(0f, RowHeight);
            y += RowHeight + Spacing;
        }
    }
}
