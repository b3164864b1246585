using Backend.Storage;

namespace Backend.Dashboard;

/// <summary>
/// What the dashboard shows, worked out from the roll-ups (a row per day, app, mediation, network and currency), so
/// its cost follows the number of days and networks shown, not the number of records stored.
/// </summary>
public sealed class DashboardFigures
{
    private DashboardFigures(FigureQuery query, IReadOnlyList<string> apps, IReadOnlyList<ImpressionRollup> rollups,
        IReadOnlyList<CrossPromoFunnelRow> funnel, IReadOnlyList<StoredImpression> recent)
    {
        Query = query;
        Apps = apps;
        Funnel = funnel;
        Recent = recent;
        TotalImpressions = rollups.Sum(static r => r.Impressions);
        Currencies = rollups.Select(static r => r.Currency).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        RevenueByCurrency = Currencies.ToDictionary(c => c, c => rollups.Where(r => r.Currency == c).Sum(static r => r.Revenue), StringComparer.Ordinal);
        Days = rollups.GroupBy(static r => r.Day).OrderBy(static g => g.Key)
            .Select(g => new DayFigures(g.Key, g.Sum(static r => r.Impressions),
                g.GroupBy(static r => r.Currency).ToDictionary(c => c.Key, c => c.Sum(static r => r.Revenue), StringComparer.Ordinal)))
            .ToList();
        Networks = rollups.GroupBy(static r => (r.Mediation, r.Network, r.Currency))
            .Select(static g => new NetworkFigures(g.Key.Mediation, g.Key.Network, g.Key.Currency, g.Sum(static r => r.Impressions), g.Sum(static r => r.Revenue)))
            .OrderBy(static n => n.Mediation, StringComparer.Ordinal).ThenByDescending(static n => n.Impressions).ThenBy(static n => n.Network, StringComparer.Ordinal)
            .ToList();
        NetworkDays = rollups.GroupBy(static r => (r.Day, r.Network, r.Currency))
            .Select(static g => new NetworkDay(g.Key.Day, g.Key.Network, g.Key.Currency, g.Sum(static r => r.Revenue)))
            .ToList();
    }

    public FigureQuery Query { get; }

    /// <summary>Every app with records, for the app filter.</summary>
    public IReadOnlyList<string> Apps { get; }

    public long TotalImpressions { get; }

    /// <summary>The currencies revenue came in; sums are never made across them.</summary>
    public IReadOnlyList<string> Currencies { get; }

    public IReadOnlyDictionary<string, decimal> RevenueByCurrency { get; }

    public IReadOnlyList<DayFigures> Days { get; }

    public IReadOnlyList<NetworkFigures> Networks { get; }

    /// <summary>Revenue per day and network, for the stacked bars.</summary>
    public IReadOnlyList<NetworkDay> NetworkDays { get; }

    public IReadOnlyList<CrossPromoFunnelRow> Funnel { get; }

    public IReadOnlyList<StoredImpression> Recent { get; }

    public static async Task<DashboardFigures> ReadAsync(IBackendStore store, FigureQuery query, int recentCount, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(query);
        IReadOnlyList<string> apps = await store.Impressions.AppsAsync(cancellationToken).ConfigureAwait(false);
        IReadOnlyList<ImpressionRollup> rollups = await store.Impressions.RollupsAsync(query, cancellationToken).ConfigureAwait(false);
        IReadOnlyList<CrossPromoFunnelRow> funnel = await store.CrossPromoHits.FunnelAsync(query, cancellationToken).ConfigureAwait(false);
        // The last records to arrive (of the app): newest ids first, which no range of event days would keep cheap on a
        // large table (records tracked offline arrive late); "/impressions" takes the range for a closer look.
        ImpressionPage recent = await store.Impressions.ListAsync(new ImpressionQuery(recentCount, App: query.App), cancellationToken)
            .ConfigureAwait(false);
        return new DashboardFigures(query, apps, rollups, funnel, recent.Items);
    }
}

/// <summary>Impressions of one day and its revenue per currency.</summary>
public sealed record DayFigures(DateOnly Day, long Impressions, IReadOnlyDictionary<string, decimal> Revenue);

/// <summary>Impressions and revenue of one network under one mediation, in one currency.</summary>
public sealed record NetworkFigures(string Mediation, string Network, string Currency, long Impressions, decimal Revenue)
{
    /// <summary>Revenue per thousand impressions.</summary>
    public decimal Ecpm => Impressions == 0 ? 0 : Revenue * 1000m / Impressions;
}

/// <summary>Revenue of one network on one day, in one currency.</summary>
public sealed record NetworkDay(DateOnly Day, string Network, string Currency, decimal Revenue);
