/*
 * Supplies the generated JSON metadata for the misbehaviour settings and hands it to the profile's
 * section registry, with options that accept names in any case, comments and trailing commas.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Device.Profile;

namespace Device.Misbehaviour;

/// <summary>Reads the profile's "misbehaviour" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(MisbehaviourSettings))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class MisbehaviourJsonContext : JsonSerializerContext
{
#pragma warning disable CA2255 // Runs when the platform loads, before any profile is read.
    /// <summary>
    /// The lambda puts off creating Default until the registry asks for it. The type name is fully
    /// qualified because the generated property MisbehaviourSettings hides it inside this class.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSection() => DeviceProfileSections.Register(global::Device.Misbehaviour.MisbehaviourSettings.SectionName, static () => Default.MisbehaviourSettings);
}
