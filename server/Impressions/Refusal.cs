namespace Backend.Impressions;

/// <summary>Why a record was refused: a short reason for the figures and a message for the sender.</summary>
public sealed record Refusal(string Reason, string Message)
{
    public const string TooLarge = "too_large";
    public const string InvalidUtf8 = "invalid_utf8";
    public const string NotJson = "not_json";
    public const string NotObject = "not_object";
    public const string DuplicateField = "duplicate_field";
    public const string MissingField = "missing_field";
    public const string BadField = "bad_field";
    public const string TooLong = "too_long";
    public const string Revenue = "revenue";
    public const string Currency = "currency";
    public const string Timestamp = "timestamp";
    public const string ContentType = "content_type";
}
