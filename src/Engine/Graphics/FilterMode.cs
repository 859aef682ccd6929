namespace Mirelune.Engine.Graphics;

public enum FilterMode
{
    /// <summary>Nearest neighbour: pixel art stays sharp.</summary>
    Point,
    Bilinear,
    Trilinear,
}
