/*
 * Builds the start screen from PageKit's parts: a titled page, an introduction, a list of four
 * steps and a button to move on, with the UiManager passed to that button.
 */
using Mirelune.Engine.Scene;

namespace Mirelune.Scene;

/// <summary>The start screen: what the next few pages walk the user through.</summary>
internal static class StartScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "startScreen", "BEFORE YOU START", "Four short steps");
        PageKit.Paragraph(screen, "Intro", "It takes about a minute. After that your packs download and you can try on skins.", 380f, 130f);
        PageKit.Steps(screen, "Plan", 540f,
        [
            ("Read the rules", "How to use other people's packs fairly.", 190f),
            ("Learn the pack types", "Worlds, add-ons and resource packs each open a little differently.", 230f),
            ("Get the game ready", "Make sure the game is installed and has been opened once.", 230f),
            ("Import and activate", "Open a pack in the game and switch it on in a world.", 190f),
        ]);
        PageKit.NextButton(screen, ui, 0, "Start");
        // The UiManager keeps the same node that is returned, so a change made through either
        // reference affects the one screen.
        ui.startScreen = screen;
        return screen;
    }
}
