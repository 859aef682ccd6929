/*
 * Assembles the guide page about pack types from PageKit parts and stores it in ui.howToPlayScreen
 * as well as returning it.
 */
using Mirelune.Engine.Scene;

namespace Mirelune.Scene;

/// <summary>The how-to-play screen: the three kinds of pack and what each does in the game.</summary>
internal static class HowToPlayScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "howToPlayScreen", "STEP 2 OF 4", "Three kinds of pack");
        PageKit.Paragraph(screen, "Intro", "The ending of a pack's file name tells the game what it is.", 380f, 130f);
        // The heights are set by hand to suit the text: the two longer bodies get 310, the shorter
        // one 270. Together they take 890 units from 540, so the steps reach at least 1430.
        PageKit.Steps(screen, "Kinds", 540f,
        [
            (".mcworld: a world", "Opens as a new world at the top of your Worlds list. Play it like any world you made.", 270f),
            (".mcaddon: an add-on", "New items, mobs or blocks. It brings a behaviour pack and a resource pack that you switch on in a world.", 310f),
            (".mcpack: a resource pack", "Changes how blocks and items look. Switch it on for one world, or for the whole game in Settings.", 310f),
        ]);
        PageKit.NextButton(screen, ui, 2, "Next");
        ui.howToPlayScreen = screen;
        return screen;
    }
}
