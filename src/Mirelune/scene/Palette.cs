using Mirelune.Engine.Graphics;

namespace Mirelune.Scene;

/// <summary>The app's brand colours, in one place so every screen agrees.</summary>
internal static class Palette
{
    public static readonly Color Background = Color.FromRgb(20, 33, 41);
    public static readonly Color Card = Color.FromRgb(33, 52, 63);
    public static readonly Color CardRaised = Color.FromRgb(44, 68, 82);
    // Deep enough for white text on it at 4.5:1 (WCAG AA).
    public static readonly Color Primary = Color.FromRgb(46, 125, 50);
    public static readonly Color PrimaryDark = Color.FromRgb(30, 90, 34);
    public static readonly Color Accent = Color.FromRgb(255, 184, 28);
    public static readonly Color Text = Color.FromRgb(244, 247, 245);
    public static readonly Color TextMuted = Color.FromRgb(160, 180, 188);
    public static readonly Color Danger = Color.FromRgb(214, 72, 62);

    /// <summary>What failed, such as a pack that could not be downloaded; deep enough for white text.</summary>
    public static readonly Color Failure = Color.FromRgb(176, 42, 36);
    public static readonly Color Shade = Color.FromRgb(0, 0, 0, 170);

    /// <summary>The text colour that reads on this fill: the light one where it is dark enough, else the dark one.</summary>
    public static Color InkOn(Color fill) => Contrast.Ratio(Text, fill) >= Contrast.TextMinimum ? Text : Background;
}
