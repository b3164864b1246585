using System.Text.Json.Serialization;

namespace Backend.Impressions;

[JsonSerializable(typeof(UploadReply))]
internal sealed partial class ImpressionJsonContext : JsonSerializerContext;
