using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>
/// The manifest.json that every pack of the block game carries: format 2, a header with name,
/// description, id and version, and one module saying what kind of pack it is.
/// </summary>
internal static class PackManifest
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <param name="moduleType">"resources", "data" or "world_template".</param>
    /// <param name="dependsOn">The header id of a pack this one needs, or null.</param>
    public static byte[] Build(string name, string description, string moduleType, Guid? dependsOn = null)
    {
        var manifest = new Dictionary<string, object>
        {
            ["format_version"] = 2,
            ["header"] = new Dictionary<string, object>
            {
                ["name"] = name,
                ["description"] = description,
                ["uuid"] = HeaderId(name).ToString(),
                ["version"] = new[] { 1, 0, 0 },
                ["min_engine_version"] = new[] { 1, 20, 0 },
            },
            ["modules"] = new[]
            {
                new Dictionary<string, object>
                {
                    ["type"] = moduleType,
                    ["uuid"] = StableId(name + "/module").ToString(),
                    ["version"] = new[] { 1, 0, 0 },
                },
            },
        };
        if (dependsOn is { } dependency)
        {
            manifest["dependencies"] = new[]
            {
                new Dictionary<string, object> { ["uuid"] = dependency.ToString(), ["version"] = new[] { 1, 0, 0 } },
            };
        }
        return JsonSerializer.SerializeToUtf8Bytes(manifest, Indented);
    }

    /// <summary>The pack's id: the same for the same name on every run, as a published pack keeps its id.</summary>
    public static Guid HeaderId(string name) => StableId(name + "/header");

    [SuppressMessage("Security", "CA5351", Justification = "No secret rests on it: a name-based (version 3) UUID is defined as an MD5 hash.")]
    private static Guid StableId(string key)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes("mirelune-demo:" + key));
        // A name-based (version 3) id with the RFC 4122 variant, so the game reads it as a real UUID.
        hash[6] = (byte)((hash[6] & 0x0F) | 0x30);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash, bigEndian: true);
    }
}
