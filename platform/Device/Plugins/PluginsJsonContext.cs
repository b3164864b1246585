using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Device.Profile;

namespace Device.Plugins;

/// <summary>Source-generated reading of the device profile's section "plugins".</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UseStringEnumConverter = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(PluginsSettings))]
public sealed partial class PluginsJsonContext : JsonSerializerContext
{
    // Registered when the platform loads, so a profile is checked against this section before anything reads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSection() => DeviceProfileSections.Register(global::Device.Plugins.PluginsSettings.SectionName, static () => Default.PluginsSettings);
}
