using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

/// <summary>
/// The layout pass on the stepped host, with the headless metrics (characters half as wide as
/// tall): a card whose text wraps to more lines than placed, parts under it, and a page taller
/// than the 1080x1920 canvas.
/// </summary>
public sealed class LayoutPassTests
{
    // 40-unit text: 20 units a character, 45 to a 900-unit line; lines 46 apart.
    private const string ThreeLines = "Packs are made by players for players, so keep the credits in them and share the app or the maker's page.";

    private sealed class Page(SteppedHost host)
    {
        public SceneNode Canvas { get; } = Make(host.Runtime.Root, "Canvas", stretch: true);
        public ContentFlow Flow => Canvas.GetComponent<ContentFlow>()!;

        public static SceneNode Make(SceneNode parent, string name, bool stretch = false)
        {
            var node = new SceneNode(name, parent);
            var rect = node.AddComponent<RectTransform>();
            if (stretch)
            {
                rect.Stretch();
                node.AddComponent<ContentFlow>();
            }
            return node;
        }

        public static SceneNode Box(SceneNode parent, string name, float top, Vector2 size, float x = 0f)
        {
            var node = new SceneNode(name, parent);
            node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(x, -top), size);
            node.AddComponent<Image>();
            return node;
        }

        public static Text Label(SceneNode parent, string name, string content, float top, float x = 0f, float width = 900f)
        {
            var node = new SceneNode(name, parent);
            node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(x, -top), new Vector2(width, 60));
            var text = node.AddComponent<Text>();
            text.Content = content;
            text.FontSize = 40f;
            return text;
        }
    }

    private static UiRect Rect(SceneNode root, string name) => root.Find(name)!.GetComponent<RectTransform>()!.WorldRect;

    [Fact]
    public void A_text_that_wraps_grows_its_box_its_card_and_moves_what_lies_under_both_down_and_back_up_when_it_shrinks()
    {
        using var host = new SteppedHost();
        var page = new Page(host);
        var card = Page.Box(page.Canvas, "Card", 100, new Vector2(1000, 300));
        Page.Label(card, "Title", "Rules", 20);
        var body = Page.Label(card, "Body", "Rules", 100, x: -50f, width: 800f);
        Page.Label(card, "Side", "Side", 100, x: 440f, width: 100f);
        Page.Label(card, "Footer", "Footer", 220, x: -50f, width: 800f);
        Page.Box(page.Canvas, "Below", 450, new Vector2(1000, 100));
        host.Step();
        var placed = new[] { "Card", "Title", "Body", "Side", "Footer", "Below" }.ToDictionary(n => n, n => Rect(page.Canvas, n));

        body.Content = ThreeLines; // 106 characters, 40 to an 800-unit line
        host.Step();

        // Three lines: 2 x 46 + 40 = 132 units where 60 were placed, so 72 more, below the body's top.
        Assert.Equal(3, body.LayOut().Lines.Count);
        var grown = 72f;
        Assert.Equal(placed["Body"].YMax, Rect(page.Canvas, "Body").YMax, 2);
        Assert.Equal(60f + grown, Rect(page.Canvas, "Body").Height, 2);
        Assert.Equal(placed["Footer"].Y - grown, Rect(page.Canvas, "Footer").Y, 2);
        Assert.Equal(300f + grown, Rect(page.Canvas, "Card").Height, 2);
        Assert.Equal(placed["Below"].Y - grown, Rect(page.Canvas, "Below").Y, 2);
        // Beside the body, not under it, and above it: where they were placed.
        Assert.Equal(placed["Side"], Rect(page.Canvas, "Side"));
        Assert.Equal(placed["Title"], Rect(page.Canvas, "Title"));

        // Frame after frame nothing creeps, and a frame that moves nothing asks for no redraw.
        var redraws = host.Runtime.Frames.RedrawCount;
        host.Step(3);
        Assert.Equal(placed["Below"].Y - grown, Rect(page.Canvas, "Below").Y, 2);
        Assert.Equal(redraws, host.Runtime.Frames.RedrawCount);

        body.Content = "Short";
        host.Step();
        Assert.All(placed, p => Assert.Equal(p.Value, Rect(page.Canvas, p.Key)));
    }

    [Fact]
    public void Parts_taller_than_the_canvas_scroll_and_scrolling_brings_a_part_into_view()
    {
        using var host = new SteppedHost();
        var page = new Page(host);
        page.Flow.BottomInset = 100f;
        for (var i = 0; i < 12; i++)
        {
            Page.Box(page.Canvas, $"Row{i}", 100 + i * 200, new Vector2(1000, 180));
        }
        host.Step();

        // Twelve rows end 2480 below the top: 560 past the bottom, and the inset on top of that.
        Assert.Equal(660f, page.Flow.Overflow, 2);
        var last = Rect(page.Canvas, "Row11");
        page.Flow.ScrollIntoView(last);
        Assert.Equal(100f - last.Y, page.Flow.ScrollOffset, 2);
        host.Step();
        Assert.Equal(100f, Rect(page.Canvas, "Row11").Y, 2);
        Assert.Equal(1920f - 100f + page.Flow.ScrollOffset, Rect(page.Canvas, "Row0").YMax, 2);

        page.Flow.ScrollOffset = 1e6f; // past the end: held at the end
        host.Step();
        Assert.Equal(page.Flow.Overflow, page.Flow.ScrollOffset);
        Assert.Equal(100f, Rect(page.Canvas, "Row11").Y, 2);
    }

    [Fact]
    public void The_wheel_a_drag_and_the_focus_ring_scroll_a_page_and_a_page_that_fits_does_not_scroll()
    {
        using var host = new SteppedHost();
        var page = new Page(host);
        page.Canvas.AddComponent<Image>(); // the page's background, which catches the pointer
        page.Canvas.AddComponent<ScrollView>();
        page.Flow.BottomInset = 100f;
        var first = Page.Box(page.Canvas, "First", 100, new Vector2(1000, 180));
        first.AddComponent<Button>();
        Page.Box(page.Canvas, "Tall", 300, new Vector2(1000, 2000));
        var last = Page.Box(page.Canvas, "Last", 2400, new Vector2(1000, 180));
        last.AddComponent<Button>();
        var input = host.Runtime.Input;
        host.Step();
        Assert.Equal(2580f - 1920f + 100f, page.Flow.Overflow, 2);

        input.SetPointer(new Vector2(540, 960), heldDown: false);
        input.TurnWheel(-2f); // towards the user: down the page
        host.Step(2);
        Assert.Equal(2 * ScrollView.WheelStep, page.Flow.ScrollOffset, 2);

        // A drag upwards follows the pointer: the page moves up with it.
        input.SetPointer(new Vector2(540, 900), heldDown: true);
        host.Step();
        input.SetPointer(new Vector2(540, 1000), heldDown: true);
        host.Step();
        input.SetPointer(new Vector2(540, 1000), heldDown: false);
        host.Step();
        Assert.Equal(2 * ScrollView.WheelStep + 100f, page.Flow.ScrollOffset, 2);

        // On a 3D view the wheel and a drag are the view's: the page stays where it is.
        var view = Page.Box(page.Canvas, "Figure", 600, new Vector2(1000, 180)); // in view at this scroll
        view.AddComponent<ModelView>();
        host.Step();
        var before = page.Flow.ScrollOffset;
        var onView = Rect(page.Canvas, "Figure").Center;
        Assert.InRange(onView.Y, 100f, 1920f);
        input.SetPointer(onView, heldDown: false);
        input.TurnWheel(-2f);
        host.Step(2);
        input.SetPointer(onView, heldDown: true);
        host.Step();
        input.SetPointer(onView + new Vector2(0, 100), heldDown: true);
        host.Step();
        input.SetPointer(onView + new Vector2(0, 100), heldDown: false);
        host.Step();
        Assert.Equal(before, page.Flow.ScrollOffset, 2);
        view.Destroy();
        host.Step();

        // Tab to the first button, then the second, below the fold: focusing it scrolls it in.
        input.TapKey(Key.Tab);
        host.Step(2);
        Assert.Same(first, host.Runtime.Focus.Focused);
        Assert.Equal(1920f, Rect(page.Canvas, "First").YMax, 2); // scrolled as little as brings it in
        input.TapKey(Key.Tab);
        host.Step(2);
        Assert.Same(last, host.Runtime.Focus.Focused);
        Assert.Equal(100f, Rect(page.Canvas, "Last").Y, 2);

        // Once the parts below the first are gone the page fits: nothing scrolls, whatever the wheel does.
        page.Canvas.Find("Tall")!.SetActive(false);
        last.SetActive(false);
        host.Step();
        input.TurnWheel(-3f);
        host.Step(2);
        Assert.Equal((0f, 0f), (page.Flow.Overflow, page.Flow.ScrollOffset));
    }

    [Fact]
    public void A_line_cut_short_shows_its_whole_text_in_a_tooltip_until_it_fits_again()
    {
        using var host = new SteppedHost();
        var page = new Page(host);
        var name = Page.Label(page.Canvas, "Name", new string('W', 10_000), 100);
        name.MaxLines = 1;
        host.Step();

        Assert.True(name.Shortened);
        Assert.Equal(45, name.LayOut().Lines.Single().Length); // 44 characters and the "…" in 900 units
        Assert.Equal(name.Content, name.Node.GetComponent<Tooltip>()!.Text);

        name.Content = "Pixel Pets";
        host.Step();
        Assert.False(name.Shortened);
        Assert.Equal("", name.Node.GetComponent<Tooltip>()!.Text);
    }
}
