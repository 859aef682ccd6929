/*
 * Checks how ConsoleLogSink shortens long lines. One test writes a message through the sink into
 * string writers and compares the text; the other calls Cut directly, with the limit falling
 * inside an emoji.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Tests.Diagnostics;

public sealed class ConsoleLogTests
{
    [Theory]
    [InlineData(395, false, 400)] // "INFO " + 395 = 400 characters: whole
    [InlineData(396, false, 400)] // one over: cut, one more character
    [InlineData(5000, false, 400)]
    [InlineData(5000, true, 5005)] // --verbose: whole
    public void A_long_line_is_cut_at_400_characters_saying_how_many_more_unless_verbose(int length, bool verbose, int shownText)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(verbose, output, errors);
        var message = new string('x', length);

        sink.Write(new LogLine(LogLevel.Info, message));
        sink.Write(new LogLine(LogLevel.Error, message));

        var whole = "INFO " + message;
        // In the verbose case the limit is 5005, which is "INFO " plus 5000 characters, so the
        // line counts as whole.
        var expected = whole.Length <= shownText
            ? whole
            : $"{whole[..shownText]}... ({whole.Length - shownText} more characters; the whole line is in the --log file)";
        Assert.Equal(expected + Environment.NewLine, output.ToString());
        Assert.StartsWith("ERROR xxx", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_cut_never_splits_a_surrogate_pair()
    {
        // The emoji is two chars and the limit falls between them. The cut steps back by one,
        // which leaves both halves and "tail" unshown: 2 + 4 = 6.
        var text = new string('a', ConsoleLogSink.MaxCharacters - 1) + "\U0001F600" + "tail";

        var cut = ConsoleLogSink.Cut(text);

        Assert.StartsWith(new string('a', ConsoleLogSink.MaxCharacters - 1) + "... (6 more characters;", cut, StringComparison.Ordinal);
    }
}
