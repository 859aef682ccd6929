namespace Mirelune.Skins;

/// <summary>A face of a body part's box; right and left are the figure's own.</summary>
public enum BoxFace
{
    Top,
    Bottom,
    Right,
    Front,
    Left,
    Back,
}
