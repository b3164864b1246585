using System.Text.Json.Serialization;

namespace Device.Facebook;

/// <summary>Reads the profile's "facebook" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(FacebookSettings))]
internal sealed partial class FacebookJsonContext : JsonSerializerContext;
