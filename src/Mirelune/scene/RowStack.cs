using System.Numerics;
using Mirelune.Engine;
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

    /// <summary>The rows as last stacked, and with what height and spacing.</summary>
    private readonly List<SceneNode> stacked = [];
    private (float Height, float Spacing) stackedWith;

    protected override void OnEnabled() => Layout();

    protected override void OnFrame() => Layout();

    /// <summary>
    /// Stacks the rows again only when they changed (one added, removed, shown or hidden): in
    /// between, the layout pass may have moved a row under one that grew, and that stays.
    /// </summary>
    private void Layout()
    {
        var rows = Node.Children.Where(r => r.ActiveSelf && !r.IsDestroyed && r.GetComponent<RectTransform>() is not null).ToList();
        if (rows.SequenceEqual(stacked) && stackedWith == (RowHeight, Spacing))
        {
            return;
        }
        stacked.Clear();
        stacked.AddRange(rows);
        stackedWith = (RowHeight, Spacing);
        var y = 0f;
        foreach (var row in rows)
        {
            var rect = row.GetComponent<RectTransform>()!;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -y);
            rect.SizeDelta = new Vector2(0f, RowHeight);
            y += RowHeight + Spacing;
        }
    }
}
