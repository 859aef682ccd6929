using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;

/// <summary>One theme group: a colour for a set of images and one for a set of texts.</summary>
public sealed class ThemeData
{
    /// <summary>What the group is for; only people read it.</summary>
    public string? About;
    public Color MainPanelColor;
    public Color textColor;

    /// <summary>Every entry must be set.</summary>
    public Image?[] allImages = [];

    /// <summary>Every entry must be set.</summary>
    public Text?[] allText = [];
}
