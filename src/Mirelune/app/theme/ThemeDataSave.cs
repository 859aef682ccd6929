using Mirelune.Engine.Graphics;

/// <summary>A theme group as an app's authored content keeps it: its label and colours, without scene objects.</summary>
public sealed class ThemeDataSave
{
    public string? About;
    public Color MainPanelColor;
    public Color textColor;
}
