using System.Text.Json.Serialization;

namespace Vantrel.HyperCasual;

/// <summary>Reads the profile's "inspector" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(InspectorSettings))]
internal sealed partial class InspectorJsonContext : JsonSerializerContext;
