using System.Numerics;

namespace Mirelune.Engine.UI;

/// <summary>
/// Where a rectangle transform was placed by its makers (its home), what the layout pass last set
/// it to, and what it held when this pass began. Kept on the transform, so it goes with its node.
/// </summary>
internal sealed class LayoutPlacement(Vector2 position, Vector2 size)
{
    public Vector2 HomePosition = position;
    public Vector2 HomeSize = size;
    public Vector2 SetPosition = position;
    public Vector2 SetSize = size;
    public Vector2 StartPosition = position;
    public Vector2 StartSize = size;
}
