namespace Backend.Storage;

/// <summary>One stored record with the columns read out of it when it arrived.</summary>
public sealed record StoredImpression(
    long Id,
    DateTimeOffset ReceivedAt,
    string Channel,
    string Mediation,
    string Network,
    double? Revenue,
    string Currency,
    DateTimeOffset EventTime,
    string RecordJson);
