/*
 * Keeps the wording and layout numbers of the guide as plain data, so a page can be changed here
 * without touching code that builds nodes. Each entry is a GuidePage whose steps carry their own
 * heights, and nothing is created on screen when the list is initialised. The entry's Assign
 * lambda runs only when a caller passes it a UiManager and the finished node, and it then stores
 * that node in the matching field. The lambdas capture nothing, so the one shared list holds no
 * state from a particular scene.
 */
namespace Mirelune.Scene;

/// <summary>The guide's pages in road order, from the start screen to the one that starts the downloads.</summary>
internal static class GuidePages
{
    /// <summary>
    /// Position, ScreenNo and kicker must agree: RulesScreen sits at index 1, sends 1 and reads
    /// "STEP 1 OF 4", while the start page is 0 and stays outside the count of four. Adding or
    /// moving a page therefore means renumbering those values by hand, along with the start page's
    /// title and its plan of four steps. The compiler does not check that Name and the field set in
    /// Assign belong together; a copied lambda would overwrite another page's field. The last
    /// page's note has a fixed top of 1470, which does not follow its step heights (240 + 200 + 240
    /// + 210 = 890).
    /// </summary>
    public static readonly IReadOnlyList<GuidePage> All =
    [
        new(
            "startScreen", "BEFORE YOU START", "Four short steps",
            "It takes about a minute. After that your packs download and you can try on skins.",
            "Plan", 540f,
            [
                ("Read the rules", "How to use other people's packs fairly.", 190f),
                ("Learn the pack types", "Worlds, add-ons and resource packs each open a little differently.", 230f),
                ("Get the game ready", "Make sure the game is installed and has been opened once.", 230f),
                ("Import and activate", "Open a pack in the game and switch it on in a world.", 190f),
            ],
            0, "Start", (ui, screen) => ui.startScreen = screen),
        new(
            "RulesScreen", "STEP 1 OF 4", "Play fair",
            "Packs are made by players for players. Please keep to these rules.",
            "Rules", 540f,
            [
                ("Keep the credits", "Leave the creator's name in a pack when you show it to others.", 230f),
                ("Do not re-upload", "Share the app or the creator's page instead of the pack file.", 230f),
                ("Back up first", "Copy a world before you add an add-on to it; some changes cannot be undone.", 230f),
                ("Mind the servers", "Many online servers do not allow add-ons. Use packs in your own worlds.", 230f),
            ],
            1, "I agree", (ui, screen) => ui.RulesScreen = screen),
        new(
            "howToPlayScreen", "STEP 2 OF 4", "Three kinds of pack",
            "The ending of a pack's file name tells the game what it is.",
            "Kinds", 540f,
            [
                (".mcworld: a world", "Opens as a new world at the top of your Worlds list. Play it like any world you made.", 270f),
                (".mcaddon: an add-on", "New items, mobs or blocks. It brings a behaviour pack and a resource pack that you switch on in a world.", 310f),
                (".mcpack: a resource pack", "Changes how blocks and items look. Switch it on for one world, or for the whole game in Settings.", 310f),
            ],
            2, "Next", (ui, screen) => ui.howToPlayScreen = screen),
        new(
            "InstallScreen", "STEP 3 OF 4", "Get the game ready",
            "Packs open in the game itself, so it has to be on this device first.",
            "Checklist", 540f,
            [
                ("Install or update the game", "Use version 1.20 or newer. Older versions may refuse new packs.", 230f),
                ("Open it once", "Start the game and wait for the main menu, so it finishes setting up its folders.", 270f),
                ("Keep some space free", "The packs here need about 60 MB. A world grows as you play it.", 230f),
            ],
            3, "The game is ready", (ui, screen) => ui.InstallScreen = screen),
        new(
            "HowToActivateScreen", "STEP 4 OF 4", "Import and activate",
            "After the download, every pack has an Import button. Here is what happens next.",
            "Guide", 520f,
            [
                ("Click Import", "The game opens and shows \"Import started\", then \"Successfully imported\". Wait for the second message.", 240f),
                ("Worlds are done", "An imported world sits at the top of your Worlds list. Click it to play.", 200f),
                ("Switch on add-ons", "Edit a world (the pencil), open Behavior Packs or Resource Packs, pick the pack under Available and click Activate.", 240f),
                ("Turn on experiments", "If the game asks, switch on the experiments the add-on needs, on a copy of your world.", 210f),
            ],
            4, "Download the packs", (ui, screen) => ui.HowToActivateScreen = screen,
            new GuideNote("Tip", "Nothing happens on Import? Open the game once, then click Import again.", 1470f, 110f, 38f)),
    ];
}
