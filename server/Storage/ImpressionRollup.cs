namespace Backend.Storage;

/// <summary>Impressions and revenue of one day (UTC, by the record's own time), app, mediation, network and currency.</summary>
public sealed record ImpressionRollup(DateOnly Day, string App, string Mediation, string Network, string Currency,
    long Impressions, decimal Revenue);
