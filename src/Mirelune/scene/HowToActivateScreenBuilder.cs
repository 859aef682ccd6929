/*
 * Assembles the last guide step from PageKit parts, top to bottom, and stores the screen in
 * ui.HowToActivateScreen as well as returning it.
 */
using Mirelune.Engine.Scene;

namespace Mirelune.Scene;

/// <summary>The how-to-activate screen: importing a pack into the game and switching it on.</summary>
internal static class HowToActivateScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "HowToActivateScreen", "STEP 4 OF 4", "Import and activate");
        PageKit.Paragraph(screen, "Intro", "After the download, every pack has an Import button. Here is what happens next.", 380f, 130f);
        // Starts 10 units below the intro, which ends at 380 + 130 = 510. The four heights add up
        // to 890, so the steps reach at least 1410; the tip at 1470 has to move if they grow much.
        PageKit.Steps(screen, "Guide", 520f,
        [
            ("Tap Import", "The game opens and shows \"Import started\", then \"Successfully imported\". Wait for the second message.", 240f),
            ("Worlds are done", "An imported world sits at the top of your Worlds list. Tap it to play.", 200f),
            ("Switch on add-ons", "Edit a world (the pencil), open Behavior Packs or Resource Packs, pick the pack under Available and tap Activate.", 240f),
            ("Turn on experiments", "If the game asks, switch on the experiments the add-on needs, on a copy of your world.", 210f),
        ]);
        PageKit.Paragraph(screen, "Tip", "Nothing happens on Import? Open the game once, then tap Import again.", 1470f, 110f, 38f);
        PageKit.NextButton(screen, ui, 4, "Download the packs");
        ui.HowToActivateScreen = screen;
        return screen;
    }
}
