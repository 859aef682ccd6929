/*
 * Builds one hidden page from PageKit's shared parts and hands it to the UiManager, which its
 * button calls when tapped.
 */
using Mirelune.Engine.Scene;

namespace Mirelune.Scene;

/// <summary>The rules screen: fair use of packs made by other players.</summary>
internal static class RulesScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "RulesScreen", "STEP 1 OF 4", "Play fair");
        PageKit.Paragraph(screen, "Intro", "Packs are made by players for players. Please keep to these rules.", 380f, 130f);
        // Four steps of 230 plus 40 of padding make a card 960 tall, spanning 540 to 1500 below
        // the top; the intro ends at 510.
        PageKit.Steps(screen, "Rules", 540f,
        [
            ("Keep the credits", "Leave the creator's name in a pack when you show it to others.", 230f),
            ("Do not re-upload", "Share the app or the creator's page instead of the pack file.", 230f),
            ("Back up first", "Copy a world before you add an add-on to it; some changes cannot be undone.", 230f),
            ("Mind the servers", "Many online servers do not allow add-ons. Use packs in your own worlds.", 230f),
        ]);
        // The 1 both names the node NextButton1 and is passed to OnClickNextButton on a tap.
        PageKit.NextButton(screen, ui, 1, "I agree");
        ui.RulesScreen = screen;
        return screen;
    }
}
