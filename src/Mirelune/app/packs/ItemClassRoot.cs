using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>What a pack is: its name, picture, credits and the file to download.</summary>
public sealed class ItemClassRoot
{
    public string? ItemId;
    public string? ItemName;
    public string? ItemImageURL;
    public string? ItemCreditsDetails;
    public string? ItemFilesURL;
    public string? ItemExtention;
    public bool isAvailable;

    /// <summary>The SHA-256 of the whole pack file in lower-case hex, when the catalogue gives it.</summary>
    public string? ItemSha256;

    /// <summary>The pack file's length in bytes, when the catalogue gives it.</summary>
    public long? ItemSize;

    /// <summary>Keys of a catalogue entry this app does not know, kept so that they are written back as they came.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? OtherKeys;
}
