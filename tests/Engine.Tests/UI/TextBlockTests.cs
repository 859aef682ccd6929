using System.Text;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

public sealed class TextBlockTests
{
    /// <summary>Ten units a character, one unit between characters, lines 20 tall.</summary>
    private sealed class Monospace : TextMetrics
    {
        public override float LineHeight => 20f;

        public override float Spacing => 1f;

        public override float Advance(Rune character) => 10f;
    }

    private static readonly Monospace Metrics = new();

    /// <summary>Content, width, wrap, most lines, and the lines it must give ("|" between lines).</summary>
    public static TheoryData<string, float, bool, int, string> Cases => new()
    {
        // "one two" is 7 characters: 70 + 6 = 76 wide.
        { "one two three", 76, true, 0, "one two|three" },
        { "one two three", 75, true, 0, "one|two|three" },
        { "one   two", 35, true, 0, "one|two" },
        // A word wider than the line breaks inside itself, as many characters as fit each line.
        { "abcdefghij", 76, true, 0, "abcdefg|hij" },
        { "a\n\nb c", 100, true, 0, "a||b c" },
        { "a\r\nb", 100, true, 0, "a|b" },
        // Without wrapping a too-wide line ends in "…", and only as much text as leaves room for it.
        { "one two three", 76, false, 0, "one tw…" },
        { "one two three", 200, false, 0, "one two three" },
        // The last line allowed carries the rest, shortened; a later paragraph counts as the rest too.
        { "one two three four", 76, true, 2, "one two|three…" },
        { "one two\nthree", 200, true, 1, "one two…" },
        { "one two three", 200, true, 1, "one two three" },
        // Nothing fits but the "…" itself; a box too narrow even for that shows nothing else.
        { "abc", 10, false, 0, "…" },
        { "", 100, true, 0, "" },
        { "abc", 0, true, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_wraps_at_spaces_and_ends_in_an_ellipsis_where_it_cannot_fit(string content, float width, bool wrap, int maxLines, string expected)
    {
        var block = TextBlock.Layout(content, width, Metrics, wrap, maxLines);
        Assert.Equal(expected, string.Join("|", block.Lines));
        Assert.Equal(expected.Contains('…', StringComparison.Ordinal), block.Shortened);
        for (var i = 0; i < block.Lines.Count; i++)
        {
            Assert.Equal(Metrics.Width(block.Lines[i]), block.Widths[i]);
            Assert.True(block.Widths[i] <= Math.Max(width, Metrics.Width("…")), $"line '{block.Lines[i]}' is {block.Widths[i]} wide in {width}");
        }
        Assert.Equal(block.Lines.Count == 0 ? 0f : (block.Lines.Count - 1) * 23f + 20f, block.Height, 3);
    }

    [Fact]
    public void A_name_of_ten_thousand_characters_is_one_shortened_line_and_a_pair_is_never_split()
    {
        var name = string.Concat(Enumerable.Repeat("Blocky ", 1430));
        var block = TextBlock.Layout(name, 500, Metrics, wrap: false);
        Assert.Equal(string.Concat(Enumerable.Repeat("Blocky ", 6)) + "Bl…", block.Lines.Single()); // 44 characters and the "…": 494 units
        Assert.True(block.Shortened);

        // Two characters outside the basic plane, each a surrogate pair: the break falls between them.
        var pairs = TextBlock.Layout("\U0001F600\U0001F600", 15, Metrics);
        Assert.Equal(["\U0001F600", "\U0001F600"], pairs.Lines);
    }
}
