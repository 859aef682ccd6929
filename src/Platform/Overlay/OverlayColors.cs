/*
 * Fixed colours for the rating card, its text buttons and the share note, kept in one place so
 * that they match.
 */
using Mirelune.Engine.Graphics;

namespace Mirelune.Platform;

/// <summary>The neutral look of system dialogs, the same over any app's brand colours.</summary>
internal static class OverlayColors
{
    public static readonly Color Shade = Color.FromRgb(0, 0, 0, 150);
    public static readonly Color Sheet = Color.FromRgb(250, 250, 250);
    public static readonly Color Note = Color.FromRgb(48, 48, 48, 235);
    public static readonly Color Ink = Color.FromRgb(32, 33, 36);
    public static readonly Color InkMuted = Color.FromRgb(95, 99, 104);
    public static readonly Color NoteInk = Color.FromRgb(245, 245, 245);
    public static readonly Color Star = Color.FromRgb(1, 135, 95);
    public static readonly Color Link = Color.FromRgb(1, 135, 95);
    /// <summary>
    /// With a fourth argument of 0 the box behind a text button stays unseen, so only its label
    /// shows.
    /// </summary>
    public static readonly Color Clear = Color.FromRgb(0, 0, 0, 0);
}
