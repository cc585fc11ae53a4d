using System.Text.Json.Serialization;

namespace Plummet.Services;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PlayerDocument))]
[JsonSerializable(typeof(BoardDocument))]
[JsonSerializable(typeof(CredentialDocument))]
[JsonSerializable(typeof(SubmissionDocument))]
[JsonSerializable(typeof(NameDocument))]
public sealed partial class ScoreServerJson : JsonSerializerContext;
