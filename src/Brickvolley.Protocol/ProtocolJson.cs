using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brickvolley.Protocol;

/// <summary>Source-generated JSON for every wire type, shared by server and client.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(HealthAnswer))]
public sealed partial class ProtocolJson : JsonSerializerContext
{
    public static ProtocolJson Context => Default;
}
