using System.Text.Json.Serialization;

namespace Backend.Impressions;

/// <summary>The answer to an uploaded record: "status" "ok", or "error" with a "message" saying why it was refused.</summary>
public sealed record UploadReply(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null)
{
    public static readonly UploadReply Ok = new("ok");

    public static UploadReply Refused(string message) => new("error", message);
}
