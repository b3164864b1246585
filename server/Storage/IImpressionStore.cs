using Backend.Impressions;

namespace Backend.Storage;

/// <summary>Where accepted impression records are kept.</summary>
public interface IImpressionStore
{
    /// <summary>Stores <paramref name="record"/>; false when the same record (a resent upload) is already stored.</summary>
    Task<bool> AddAsync(ImpressionRecord record, CancellationToken cancellationToken = default);

    /// <summary>Stored records, newest first, skipping <paramref name="offset"/>.</summary>
    Task<ImpressionPage> ListAsync(int offset, int limit, CancellationToken cancellationToken = default);

    /// <summary>Counts and revenue per mediation and network and per day, and the newest records.</summary>
    Task<ImpressionSummary> SummarizeAsync(int recentCount, CancellationToken cancellationToken = default);
}
