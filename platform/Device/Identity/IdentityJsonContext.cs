using System.Text.Json.Serialization;

namespace Device.Identity;

/// <summary>Writes the install's identity file without reflection.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class IdentityJsonContext : JsonSerializerContext;
