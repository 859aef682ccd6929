/*
 * Exercises the dictionary where one number can be a primary key and, at the same time, a
 * secondary key of another entry. The tests start from OverlappingKeys, which holds such a clash
 * on key 1. They check that the either lookup and the indexer prefer the primary reading, that the
 * secondary lookup follows the link regardless, and that a failed call changes neither map.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Tests.Util;

/// <summary>The one-key form, where primary and secondary keys share a type.</summary>
public sealed class OneKeySecondaryKeyDictionaryTests
{
    /// <summary>"a" under 1; "b" under 2, which is also reached by 1 and by 3.</summary>
    private static SecondaryKeyDictionary<int, string> OverlappingKeys()
    {
        // Ends with the values 1 to "a" and 2 to "b", and the links 1 to 2 and 3 to 2.
        var dictionary = new SecondaryKeyDictionary<int, string>();
        dictionary.Add(1, "a");
        dictionary.Add(2, "b", 1);
        dictionary.LinkSecondaryKey(2, 3);
        return dictionary;
    }

    [Theory]
    [InlineData(1, "a")] // a primary key that is also another entry's secondary key gives its own value
    [InlineData(2, "b")]
    [InlineData(3, "b")] // a key that is only a secondary key falls back to its link
    public void Either_lookup_and_indexer_try_the_key_as_primary_first(int key, string expected)
    {
        var dictionary = OverlappingKeys();

        Assert.Equal(expected, dictionary.GetValueFromEither(key));
        Assert.Equal(expected, dictionary[key]);
        Assert.True(dictionary.ContainsKey(key));
    }

    [Fact]
    public void Secondary_lookup_follows_the_link_even_when_the_key_is_also_primary()
    {
        var dictionary = OverlappingKeys();

        // Key 1 reads two ways: its link leads to 2 and so to "b", while as a primary key it holds
        // "a".
        Assert.Equal("b", dictionary.GetValueFromSecondary(1));
        Assert.Equal("a", dictionary.GetValueFromPrimary(1));
        Assert.False(dictionary.ContainsSecondaryKey(2));
        Assert.False(dictionary.ContainsKey(4));
    }

    /// <summary>
    /// The keys are picked to fail in one reading only where possible: 3 exists just as a secondary
    /// key, 2 just as a primary key, and 4 as neither.
    /// </summary>
    public static TheoryData<string, Action<SecondaryKeyDictionary<int, string>>, Type, string> Failures => new()
    {
        { "primary lookup", d => d.GetValueFromPrimary(3), typeof(KeyNotFoundException), "primary key not found" },
        { "secondary lookup", d => d.GetValueFromSecondary(2), typeof(KeyNotFoundException), "Secondary not found" },
        { "either lookup", d => d.GetValueFromEither(4), typeof(KeyNotFoundException), "Key not found" },
        { "indexer", d => _ = d[4], typeof(KeyNotFoundException), "Key not found" },
        { "add and link over a primary key", d => d.Add(1, "c", 5), typeof(InvalidOperationException), "Primary key already exist" },
        { "link to a missing primary key", d => d.LinkSecondaryKey(9, 5), typeof(InvalidOperationException), "Secondary key already exist" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_operation_raises_its_message_and_leaves_both_maps_unchanged(
        string operation, Action<SecondaryKeyDictionary<int, string>> act, Type errorType, string message)
    {
        var dictionary = OverlappingKeys();
        // Copies taken before the call; the live maps compared with themselves would hide a
        // change, such as a link from 5 left behind by the refused Add.
        var valuesBefore = dictionary.primaryDictionary.ToArray();
        var linksBefore = dictionary.secondaryKeyLink.ToArray();

        var error = Assert.Throws(errorType, () => act(dictionary));

        Assert.True(message == error.Message, $"{operation}: {error.Message}");
        Assert.Equal(valuesBefore, dictionary.primaryDictionary.ToArray());
        Assert.Equal(linksBefore, dictionary.secondaryKeyLink.ToArray());
    }

    [Fact]
    public void Relinking_warns_and_the_primary_reading_of_the_key_still_wins()
    {
        var dictionary = OverlappingKeys();
        dictionary.Add(5, "c");
        using var capture = Log.Capture();

        // Moves the link of 1 from 2 to 5, so the secondary lookup now gives "c" while the indexer
        // still finds "a" under primary key 1.
        dictionary.LinkSecondaryKey(5, 1);

        Assert.True(capture.Contains("Secondary key already exists, replacing orginal key with new one", LogLevel.Warning));
        Assert.Equal("c", dictionary.GetValueFromSecondary(1));
        Assert.Equal("a", dictionary[1]);
    }
}
