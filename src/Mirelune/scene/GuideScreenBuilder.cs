/*
 * Turns each guide page's data into a screen made of PageKit's shared parts, then hands the node
 * to that page's Assign along with the UiManager.
 */
using Mirelune.Engine;

namespace Mirelune.Scene;

/// <summary>Draws every page of <see cref="GuidePages"/> on the canvas, in their order, hidden until the road reaches them.</summary>
internal static class GuideScreenBuilder
{
    /// <summary>
    /// Leaves 50 units under the 330-unit header; with IntroHeight the intro's box ends at 510,
    /// where StepsTop can begin without overlap.
    /// </summary>
    private const float IntroTop = 380f;
    private const float IntroHeight = 130f;

    public static void Build(SceneNode canvas, UiManager ui)
    {
        foreach (var page in GuidePages.All)
        {
            page.Assign(ui, Build(canvas, ui, page));
        }
    }

    private static SceneNode Build(SceneNode canvas, UiManager ui, GuidePage page)
    {
        var screen = PageKit.Page(canvas, page.Name, page.Kicker, page.Title);
        PageKit.Paragraph(screen, "Intro", page.Intro, IntroTop, IntroHeight);
        // The returned card height goes unused: a note is placed by its own Top, so check that
        // when steps change.
        PageKit.Steps(screen, page.StepsName, page.StepsTop, page.Steps);
        if (page.Note is { } note)
        {
            PageKit.Paragraph(screen, note.Name, note.Content, note.Top, note.Height, note.FontSize);
        }
        PageKit.NextButton(screen, ui, page.ScreenNo, page.NextLabel);
        return screen;
    }
}
