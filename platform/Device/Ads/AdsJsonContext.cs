using System.Text.Json;
using System.Text.Json.Serialization;

namespace Device.Ads;

/// <summary>Source-generated reading of the simulated ad SDKs' device-profile sections.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UseStringEnumConverter = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AdsSettings))]
public sealed partial class AdsJsonContext : JsonSerializerContext;
