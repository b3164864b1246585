using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Device.Profile;

namespace Vantrel.HyperCasual;

/// <summary>Reads the profile's "inspector" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(InspectorSettings))]
internal sealed partial class InspectorJsonContext : JsonSerializerContext
{
    // Registered when the assembly loads, so a profile is checked against this section before anything reads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSection() => DeviceProfileSections.Register(global::Vantrel.HyperCasual.InspectorSettings.SectionName, static () => Default.InspectorSettings);
}
