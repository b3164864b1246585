using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>Source-generated reading of the level files and their timelines: every field required, none unknown, none null.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowOutOfOrderMetadataProperties = true, RespectNullableAnnotations = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    Converters = [typeof(LevelEnumConverter<PropStyle>), typeof(LevelEnumConverter<ComparisonType>)])]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(TimelineData))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;

/// <summary>Enumerations by name only: a number in their place is a mistake in the file.</summary>
internal sealed class LevelEnumConverter<T>() : JsonStringEnumConverter<T>(namingPolicy: null, allowIntegerValues: false) where T : struct, Enum;
