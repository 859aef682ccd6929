using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirelune.DemoServer.Faults;

/// <summary>
/// Compile-time JSON metadata for a fault rule, with the web's names (camelCase, any letter case
/// read). Unknown fields are refused so that a misspelt field cannot quietly leave a fault off.
/// </summary>
[JsonSourceGenerationOptions(
    JsonSerializerDefaults.Web,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(FaultRuleFields))]
internal sealed partial class FaultRuleJsonContext : JsonSerializerContext
{
}
