/*
 * Pins down the escapes that ConfigUnescape.TryUnescape replaces, and those it refuses with an
 * error and no text.
 */
using Mirelune.Sdk;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ConfigUnescapeTests
{
    /// <summary>
    /// Octal escapes take at most three digits: \1234 is \123, which is 83 or "S", followed by a
    /// plain 4. \777 is 511 and keeps its low eight bits, 255. A lone backslash at the end is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"plain"}""", """{"a":"plain"}""")]
    [InlineData(@"http:\/\/127.0.0.1\/promo", "http://127.0.0.1/promo")]
    [InlineData(@"say \""hi\""", "say \"hi\"")]
    [InlineData(@"C:\\packs", @"C:\packs")]
    [InlineData(@"\a\b\e\f\n\r\t\v", "\a\b\u001B\f\n\r\t\v")]
    [InlineData(@"\x41\x6a", "Aj")]
    [InlineData(@"caf\u00e9 \u002B", "café +")]
    [InlineData(@"\101\0", "A\0")]
    [InlineData(@"\1234", "S4")]
    [InlineData(@"\777", "\u00FF")]
    [InlineData(@"\c@\cA\ca\c[\c_", "\0\u0001\u0001\u001B\u001F")]
    [InlineData(@"a\ b\.\-", "a b.-")]
    [InlineData(@"ends with \", "ends with ")]
    public void Escapes_are_replaced_left_to_right(string text, string expected)
    {
        Assert.True(ConfigUnescape.TryUnescape(text, out var unescaped, out var error), error);
        Assert.Equal(expected, unescaped);
    }

    [Theory]
    [InlineData(@"\q")]
    [InlineData(@"\8")]
    [InlineData(@"\_")]
    [InlineData(@"\x4")]
    [InlineData(@"\x4G")]
    [InlineData(@"\u12")]
    [InlineData(@"\c1")]
    [InlineData(@"\c")]
    public void An_escape_the_rules_do_not_know_is_an_error(string text)
    {
        // The valid prefix shows that text already read is not returned once an escape fails.
        Assert.False(ConfigUnescape.TryUnescape("ok " + text, out var unescaped, out var error));
        Assert.Null(unescaped);
        Assert.NotNull(error);
    }
}
