using System.Text.Json.Serialization;

namespace Mirelune.Sdk;

/// <summary>
/// Compile-time JSON metadata for the configuration record and everything it holds: its public
/// fields are the document's keys, matched in any letter case when no exact match exists. The
/// pack catalogue's list of pictures is logged through it too.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = true,
    // Servers that quote their numbers ("1") are read as if they had not.
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(ZvCrossPromoAssetRoot))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext
{
}
