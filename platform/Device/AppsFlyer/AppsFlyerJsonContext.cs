using System.Text.Json.Serialization;

namespace Device.AppsFlyer;

/// <summary>Reads the profile's "appsflyer" section and the SDK's callback texts without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AppsFlyerSettings))]
internal sealed partial class AppsFlyerJsonContext : JsonSerializerContext;
