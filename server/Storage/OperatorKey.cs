namespace Backend.Storage;

/// <summary>An operator's key as stored: its name and dates, never the key itself.</summary>
public sealed record OperatorKey(long Id, string Name, DateTimeOffset CreatedAt, DateTimeOffset? RevokedAt);
