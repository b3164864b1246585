using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Device.Profile;

namespace Device.Facebook;

/// <summary>Reads the profile's "facebook" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(FacebookSettings))]
internal sealed partial class FacebookJsonContext : JsonSerializerContext
{
    // Registered when the assembly loads, so a profile is checked against this section before anything reads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSection() => DeviceProfileSections.Register(global::Device.Facebook.FacebookSettings.SectionName, static () => Default.FacebookSettings);
}
