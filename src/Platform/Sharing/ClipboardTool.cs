namespace Mirelune.Platform;

/// <summary>
/// A command-line program that takes text on its standard input and puts it on the clipboard,
/// usable only when the display it serves is there.
/// </summary>
public sealed record ClipboardTool(string Program, IReadOnlyList<string> Arguments, string DisplayVariable)
{
    public static IReadOnlyList<ClipboardTool> Known { get; } =
    [
        new("wl-copy", [], "WAYLAND_DISPLAY"),
        new("xclip", ["-selection", "clipboard"], "DISPLAY"),
        new("xsel", ["--clipboard", "--input"], "DISPLAY"),
    ];
}
