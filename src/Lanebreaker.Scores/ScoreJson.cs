using System.Text.Json.Serialization;

namespace Lanebreaker.Scores;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Registered))]
[JsonSerializable(typeof(NameChange))]
[JsonSerializable(typeof(RunPost))]
[JsonSerializable(typeof(RunState))]
[JsonSerializable(typeof(IEnumerable<RunState>))]
[JsonSerializable(typeof(IReadOnlyList<BoardEntry>))]
[JsonSerializable(typeof(ReplayVerdict))]
public partial class ScoreJson : JsonSerializerContext;
