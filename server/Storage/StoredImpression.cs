namespace Backend.Storage;

/// <summary>One stored record with the columns read out of it when it arrived.</summary>
public sealed record StoredImpression(
    long Id,
    DateTimeOffset ReceivedAt,
    string Channel,
    string AppId,
    string InstallId,
    string Mediation,
    string Network,
    decimal? Revenue,
    string Currency,
    DateTimeOffset EventTime,
    string RecordJson);
