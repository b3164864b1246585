namespace Backend.Storage;

/// <summary>Requests to the cross-promotion impression and click targets, and their daily funnel.</summary>
public interface ICrossPromoHitStore
{
    /// <summary>
    /// Stores <paramref name="hit"/> and counts it in the funnel; false when it is a retry: a hit of the same kind,
    /// creation, placement and source (<see cref="NewCrossPromoHit.Source"/>) within <paramref name="retryWindow"/>.
    /// </summary>
    Task<bool> AddAsync(NewCrossPromoHit hit, DateTimeOffset receivedAt, TimeSpan retryWindow, CancellationToken cancellationToken = default);

    /// <summary>Impressions and clicks per creation, unit and placement within the query's days.</summary>
    Task<IReadOnlyList<CrossPromoFunnelRow>> FunnelAsync(FigureQuery query, CancellationToken cancellationToken = default);

    /// <summary>The newest hits, newest first.</summary>
    Task<IReadOnlyList<CrossPromoHit>> RecentAsync(int count, CancellationToken cancellationToken = default);
}
