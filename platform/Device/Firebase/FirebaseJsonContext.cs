using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Device.Profile;

namespace Device.Firebase;

/// <summary>Reads the profile's "firebase" section without reflection.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(FirebaseSettings))]
// Remote values are written as whatever plain value they hold.
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(System.Text.Json.JsonElement))]
internal sealed partial class FirebaseJsonContext : JsonSerializerContext
{
    // Registered when the platform loads, so a profile is checked against this section before anything reads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSection() => DeviceProfileSections.Register(global::Device.Firebase.FirebaseSettings.SectionName, static () => Default.FirebaseSettings);
}
