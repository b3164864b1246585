namespace Backend.Storage;

/// <summary>The figures of the dashboard.</summary>
public sealed record ImpressionSummary(
    long Total,
    double TotalRevenue,
    IReadOnlyList<NetworkFigures> PerNetwork,
    IReadOnlyList<DayFigures> PerDay,
    IReadOnlyList<StoredImpression> Recent);

/// <summary>Impressions and revenue of one network under one mediation.</summary>
public sealed record NetworkFigures(string Mediation, string Network, long Impressions, double Revenue);

/// <summary>Impressions and revenue of one day (UTC, by the record's own time), "yyyy-MM-dd".</summary>
public sealed record DayFigures(string Day, long Impressions, double Revenue);
