using System.Text.Json.Serialization;

namespace Device.Firebase;

/// <summary>Reads the profile's "firebase" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(FirebaseSettings))]
internal sealed partial class FirebaseJsonContext : JsonSerializerContext;
