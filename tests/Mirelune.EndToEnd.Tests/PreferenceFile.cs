/*
 * Stores preferences as one JSON object with an "ints" and a "texts" section; both readers go
 * through Section, so a section that is absent reads as empty.
 */
using System.Text.Json.Nodes;

namespace Mirelune.EndToEnd.Tests;

/// <summary>The app's preferences.json as a test writes it before a run and reads it after: integers and texts by key.</summary>
internal static class PreferenceFile
{
    /// <summary>
    /// Replaces the whole file, so keys not passed are gone afterwards; null texts still writes an
    /// empty section.
    /// </summary>
    public static void Write(string path, IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string>? texts = null)
    {
        var document = new JsonObject
        {
            ["ints"] = new JsonObject(ints.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["texts"] = new JsonObject((texts ?? new Dictionary<string, string>()).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        File.WriteAllText(path, document.ToJsonString());
    }

    public static Dictionary<string, int> Ints(string path) =>
        Section(path, "ints").ToDictionary(p => p.Key, p => (int)p.Value!);

    public static Dictionary<string, string> Texts(string path) =>
        Section(path, "texts").ToDictionary(p => p.Key, p => (string)p.Value!);

    /// <summary>
    /// A root or section that is not an object gives an empty one, but a missing file or malformed
    /// JSON still throws.
    /// </summary>
    private static JsonObject Section(string path, string name) =>
        (JsonNode.Parse(File.ReadAllText(path)) as JsonObject)?[name] as JsonObject ?? [];
}
