/*
 * Exercises the dictionary whose primary and secondary keys differ in type, so the type of the
 * argument decides which map a lookup or indexer uses. The tests start from TwoEntries and cover
 * plain lookups, the primary-first lookup with both keys, failures that must change nothing, and
 * links that are moved, shared or left without a value. Some reach into primaryDictionary and
 * secondaryKeyLink directly, to compare contents or to remove a value behind the dictionary's
 * back.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Tests.Util;

/// <summary>The two-key form: primary keys are numbers, secondary keys are names.</summary>
public sealed class SecondaryKeyDictionaryTests
{
    /// <summary>
    /// Compared with the logged text, so it must match the dictionary's own message letter for
    /// letter.
    /// </summary>
    private const string ReplacedWarning = "Secondary key already exists, replacing orginal key with new one";

    /// <summary>"a" under 1 reached also by "x"; "b" under 2 reached also by "y".</summary>
    private static SecondaryKeyDictionary<int, string, string> TwoEntries()
    {
        var dictionary = new SecondaryKeyDictionary<int, string, string>();
        dictionary.Add(1, "a", "x");
        dictionary.Add(2, "b", "y");
        return dictionary;
    }

    [Fact]
    public void First_links_log_nothing_and_each_key_type_reaches_its_own_map()
    {
        // Opened before TwoEntries because the links are made in there; a later capture would miss
        // a warning from them.
        using var capture = Log.Capture();
        var dictionary = TwoEntries();

        Assert.Empty(capture.Lines);
        Assert.Equal("a", dictionary[1]);
        Assert.Equal("a", dictionary["x"]);
        Assert.Equal("b", dictionary.GetValueFromSecondary("y"));
        Assert.True(dictionary.ContainsKey(2));
        Assert.True(dictionary.ContainsKey("y"));
        Assert.False(dictionary.ContainsKey(3));
        Assert.False(dictionary.ContainsKey("z"));
    }

    [Theory]
    [InlineData(2, "x", "b")] // the primary key wins over a secondary key of another entry
    [InlineData(3, "y", "b")] // an unknown primary key falls back to the secondary key
    [InlineData(1, "z", "a")] // an unknown secondary key is not needed when the primary key is found
    public void Either_lookup_tries_the_primary_key_first(int primary, string secondary, string expected)
    {
        var dictionary = TwoEntries();

        Assert.Equal(expected, dictionary.GetValueFromEither(primary, secondary));
        Assert.Equal(expected, dictionary[primary, secondary]);
    }

    /// <summary>
    /// Key 3 and name "z" are unknown to TwoEntries, and "w" is a fresh name, so a link left behind
    /// by a refused Add or LinkSecondaryKey shows up in the comparison of the maps.
    /// </summary>
    public static TheoryData<string, Action<SecondaryKeyDictionary<int, string, string>>, Type, string> Failures => new()
    {
        { "primary lookup", d => d.GetValueFromPrimary(3), typeof(KeyNotFoundException), "primary key not found" },
        { "primary indexer", d => _ = d[3], typeof(KeyNotFoundException), "primary key not found" },
        { "secondary lookup", d => d.GetValueFromSecondary("z"), typeof(KeyNotFoundException), "Secondary not found" },
        { "secondary indexer", d => _ = d["z"], typeof(KeyNotFoundException), "Secondary not found" },
        { "either lookup", d => d.GetValueFromEither(3, "z"), typeof(KeyNotFoundException), "Key not found" },
        { "either indexer", d => _ = d[3, "z"], typeof(KeyNotFoundException), "Key not found" },
        { "add over a primary key", d => d.Add(1, "c"), typeof(InvalidOperationException), "Primary key already exist" },
        { "add and link over a primary key", d => d.Add(1, "c", "w"), typeof(InvalidOperationException), "Primary key already exist" },
        { "link to a missing primary key", d => d.LinkSecondaryKey(9, "w"), typeof(InvalidOperationException), "Secondary key already exist" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_operation_raises_its_message_and_leaves_both_maps_unchanged(
        string operation, Action<SecondaryKeyDictionary<int, string, string>> act, Type errorType, string message)
    {
        var dictionary = TwoEntries();
        // Copies of both maps from before the call, since the call works on the live ones.
        var valuesBefore = dictionary.primaryDictionary.ToArray();
        var linksBefore = dictionary.secondaryKeyLink.ToArray();

        // With a type argument, Assert.Throws accepts that exact exception type and not one
        // derived from it.
        var error = Assert.Throws(errorType, () => act(dictionary));

        Assert.True(message == error.Message, $"{operation}: {error.Message}");
        Assert.Equal(valuesBefore, dictionary.primaryDictionary.ToArray());
        Assert.Equal(linksBefore, dictionary.secondaryKeyLink.ToArray());
    }

    /// <summary>
    /// Two ways to take "x" from entry 1: linking it to the existing entry 2, which gives "b", or
    /// adding a new entry 5 with it, which gives "c".
    /// </summary>
    public static TheoryData<Action<SecondaryKeyDictionary<int, string, string>>, string> Relinks => new()
    {
        { d => d.LinkSecondaryKey(2, "x"), "b" },
        { d => d.Add(5, "c", "x"), "c" },
    };

    [Theory]
    [MemberData(nameof(Relinks))]
    public void Linking_a_taken_secondary_key_warns_and_moves_it(
        Action<SecondaryKeyDictionary<int, string, string>> relink, string expected)
    {
        var dictionary = TwoEntries();
        // Opened after the setup, so the count of one below covers the relink alone.
        using var capture = Log.Capture();

        relink(dictionary);

        Assert.Equal(1, capture.Count(ReplacedWarning));
        Assert.True(capture.Contains(ReplacedWarning, LogLevel.Warning));
        Assert.Equal(expected, dictionary["x"]);
        // Entry 1 keeps its value though "x" no longer leads to it, and the link of "y" is
        // untouched.
        Assert.Equal("a", dictionary[1]);
        Assert.Equal("b", dictionary["y"]);
    }

    [Fact]
    public void Several_secondary_keys_share_one_value()
    {
        var dictionary = TwoEntries();
        dictionary.LinkSecondaryKey(1, "p");
        dictionary.LinkSecondaryKey(1, "q");

        // New links to entry 1 add to "x" instead of replacing it.
        Assert.All(new[] { "x", "p", "q" }, key => Assert.Equal("a", dictionary[key]));
    }

    [Fact]
    public void Link_to_a_primary_key_removed_from_outside_is_not_contained()
    {
        var dictionary = TwoEntries();
        // Takes away the value only; the link from "x" to 1 stays in the other map.
        dictionary.primaryDictionary.Remove(1);

        // A link alone does not count as contained: the primary key it leads to must exist too.
        Assert.False(dictionary.ContainsSecondaryKey("x"));
        Assert.False(dictionary.ContainsKey("x"));
        var error = Assert.Throws<KeyNotFoundException>(() => dictionary.GetValueFromSecondary("x"));
        // The lookup finds the link and fails on the second step, at primary key 1, so the message
        // is the primary one and not "Secondary not found".
        Assert.Equal("primary key not found", error.Message);
    }
}
