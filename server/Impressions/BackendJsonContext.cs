using System.Text.Json.Serialization;

namespace Backend.Impressions;

/// <summary>The service's JSON types, serialized by generated code (no reflection, fit for the native build).</summary>
[JsonSerializable(typeof(UploadReply))]
[JsonSerializable(typeof(ImpressionListing))]
[JsonSerializable(typeof(System.Text.Json.JsonElement))]
internal sealed partial class BackendJsonContext : JsonSerializerContext;
