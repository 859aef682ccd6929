/*
 * Checks the world rectangle that a RectTransform works out from its anchors, pivot, position and
 * size delta. The theory builds a canvas, a placed parent and a node by hand, without a host, and
 * compares WorldRect with the numbers in its row. The fact covers a top node of a running host,
 * whose rectangle comes from the runtime's canvas size.
 */
using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

public sealed class RectTransformTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rectangle inside a parent at (100, 200) sized 400 x 300
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 250, 300, 100, 100)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 30, -40, 100, 50, 280, 285, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 20, 30, 200, 100, 120, 230, 200, 100)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 390, 430, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 100, 200, 400, 300)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20, 110, 210, 380, 280)]
    [InlineData(0, 0, 1, 1, 0, 0, 5, 5, -20, -20, 105, 205, 380, 280)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -100, -40, 80, 120, 320, 360, 80)]
    [InlineData(0, 0, 0, 1, 0, 0.5f, 10, 0, 50, 0, 110, 200, 50, 300)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 60, 200, 320, 200, 60)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0.5f, 10, 0, 100, 40, 310, 330, 100, 40)]
    public void Layout_places_the_rectangle_from_anchors_pivot_position_and_size_delta(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var parent = new SceneNode("Parent", canvas);
        // Anchored at zero, the parent keeps its corner at (100, 200) whatever size the canvas
        // has.
        parent.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300));
        var node = new SceneNode("Node", parent);
        var rect = node.AddComponent(new RectTransform
        {
            AnchorMin = new(minX, minY),
            AnchorMax = new(maxX, maxY),
            Pivot = new(pivotX, pivotY),
            AnchoredPosition = new(posX, posY),
            SizeDelta = new(sizeX, sizeY),
        });

        // Traced for the row that ends in 120, 320, 360, 80: the width is 400 - 40 = 360 and the
        // height 0 + 80 = 80. The pivot point lies at (300, 500 - 100) = (300, 400), and going
        // back half the width and the full height gives (120, 320).
        Assert.Equal(new UiRect(x, y, width, height), rect.WorldRect);
    }

    [Fact]
    public void The_top_rectangle_fills_the_runtime_canvas()
    {
        using var host = new SteppedHost();
        host.Runtime.CanvasSize = new Vector2(1200, 1920);
        var rect = host.Runtime.CreateNode("Canvas").AddComponent<RectTransform>().Stretch(10);

        // A margin of 10 comes off both sides: 1200 - 20 = 1180 and 1920 - 20 = 1900.
        Assert.Equal(new UiRect(10, 10, 1180, 1900), rect.WorldRect);
    }
}
