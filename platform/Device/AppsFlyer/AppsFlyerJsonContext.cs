using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Device.Profile;

namespace Device.AppsFlyer;

/// <summary>Reads the profile's "appsflyer" section and the SDK's callback texts without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AppsFlyerSettings))]
internal sealed partial class AppsFlyerJsonContext : JsonSerializerContext
{
    // Registered when the assembly loads, so a profile is checked against this section before anything reads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSection() => DeviceProfileSections.Register(global::Device.AppsFlyer.AppsFlyerSettings.SectionName, static () => Default.AppsFlyerSettings);
}
