/*
 * Assembles the guide page about preparing the game from PageKit parts and stores it in
 * ui.InstallScreen as well as returning it.
 */
using Mirelune.Engine.Scene;

namespace Mirelune.Scene;

/// <summary>The install screen: get the game ready before any pack is opened.</summary>
internal static class InstallScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "InstallScreen", "STEP 3 OF 4", "Get the game ready");
        PageKit.Paragraph(screen, "Intro", "Packs open in the game itself, so it has to be on this device first.", 380f, 130f);
        // The middle step has the longest body and so the tallest row. The heights add up to 730,
        // so the steps reach at least 540 + 730 = 1270.
        PageKit.Steps(screen, "Checklist", 540f,
        [
            ("Install or update the game", "Use version 1.20 or newer. Older versions may refuse new packs.", 230f),
            ("Open it once", "Start the game and wait for the main menu, so it finishes setting up its folders.", 270f),
            ("Keep some space free", "The packs here need about 60 MB. A world grows as you play it.", 230f),
        ]);
        PageKit.NextButton(screen, ui, 3, "The game is ready");
        ui.InstallScreen = screen;
        return screen;
    }
}
