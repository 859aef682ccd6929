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
    /// <param name="moduleType">"resources", "data" or "world_template".</param>
    /// <param name="dependsOn">The header id of a pack this one needs, or null.</param>
    public static byte[] Build(string name, string description, string moduleType, Guid? dependsOn = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format_version", 2);
            json.WriteStartObject("header");
            json.WriteString("name", name);
            json.WriteString("description", description);
            json.WriteString("uuid", HeaderId(name).ToString());
            WriteVersion(json, "version", 1, 0, 0);
            WriteVersion(json, "min_engine_version", 1, 20, 0);
            json.WriteEndObject();
            json.WriteStartArray("modules");
            json.WriteStartObject();
            json.WriteString("type", moduleType);
            json.WriteString("uuid", StableId(name + "/module").ToString());
            WriteVersion(json, "version", 1, 0, 0);
            json.WriteEndObject();
            json.WriteEndArray();
            if (dependsOn is { } dependency)
            {
                json.WriteStartArray("dependencies");
                json.WriteStartObject();
                json.WriteString("uuid", dependency.ToString());
                WriteVersion(json, "version", 1, 0, 0);
                json.WriteEndObject();
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteVersion(Utf8JsonWriter json, string key, int major, int minor, int patch)
    {
        json.WriteStartArray(key);
        json.WriteNumberValue(major);
        json.WriteNumberValue(minor);
        json.WriteNumberValue(patch);
        json.WriteEndArray();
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
