using System.Text.Json.Serialization;

namespace Sablecove.Tools.Serve;

/// <summary>The update-state answer, as the app reads it by field name.</summary>
internal sealed record UpdateState(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("flag")] byte Flag,
    [property: JsonPropertyName("time")] long Time,
    [property: JsonPropertyName("code")] byte Code);

/// <summary>The small answer of the report endpoint and of refused requests.</summary>
internal sealed record Answer(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Message);

[JsonSerializable(typeof(UpdateState))]
[JsonSerializable(typeof(Answer))]
internal sealed partial class ServeJson : JsonSerializerContext;
