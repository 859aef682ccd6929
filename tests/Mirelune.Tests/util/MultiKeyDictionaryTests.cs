/*
 * Pins down how the two-level map treats missing entries: asking with two keys only looks, while
 * reading the indexer stores an empty inner map under the missing outer key.
 */
namespace Mirelune.Tests.Util;

public sealed class MultiKeyDictionaryTests
{
    [Fact]
    public void Two_key_test_creates_nothing_but_reading_the_indexer_does()
    {
        var dictionary = new MultiKeyDictionary<string, int, string>();

        Assert.False(dictionary.ContainsKey("k1", 1));
        Assert.Empty(dictionary);

        var inner = dictionary["k1"];

        Assert.Empty(inner);
        Assert.Single(dictionary);
        Assert.True(dictionary.ContainsKey("k1"));
        Assert.False(dictionary.ContainsKey("k1", 1));
    }

    [Fact]
    public void Values_added_to_the_returned_map_are_found_by_both_keys()
    {
        var dictionary = new MultiKeyDictionary<string, int, string>();

        // Works without adding "k1" first because the indexer stores the map it returns; the
        // second read must give the same map for both values to be found.
        dictionary["k1"].Add(1, "a");
        dictionary["k1"].Add(2, "b");

        Assert.Single(dictionary);
        Assert.Equal("b", dictionary["k1"][2]);
        Assert.True(dictionary.ContainsKey("k1", 1));
        Assert.False(dictionary.ContainsKey("k1", 3));
        Assert.False(dictionary.ContainsKey("k2", 1));
    }

    [Fact]
    public void Outer_entry_holding_no_map_contains_nothing()
    {
        var dictionary = new MultiKeyDictionary<string, int, string>();
        dictionary.Add("k1", null!);

        // The null inner map must give false, not an exception.
        Assert.False(dictionary.ContainsKey("k1", 1));
    }
}
