namespace Backend.Storage;

/// <summary>Accepted impression records and their daily roll-ups.</summary>
public interface IImpressionStore
{
    /// <summary>
    /// Stores <paramref name="records"/> in one transaction, with the roll-ups of those actually inserted. The answer
    /// says, per record, whether it was inserted (false: the same record, a resend, is stored already, possibly
    /// earlier in the same batch). Nothing is stored when it throws.
    /// </summary>
    Task<IReadOnlyList<bool>> AddBatchAsync(IReadOnlyList<NewImpression> records, DateTimeOffset receivedAt,
        CancellationToken cancellationToken = default);

    /// <summary>Stored records, newest first, one keyset page: those older than <see cref="ImpressionQuery.Before"/>.</summary>
    Task<ImpressionPage> ListAsync(ImpressionQuery query, CancellationToken cancellationToken = default);

    /// <summary>The roll-up rows (day × app × mediation × network × currency) within the query's days and app.</summary>
    Task<IReadOnlyList<ImpressionRollup>> RollupsAsync(FigureQuery query, CancellationToken cancellationToken = default);

    /// <summary>Every app id that has records, in order.</summary>
    Task<IReadOnlyList<string>> AppsAsync(CancellationToken cancellationToken = default);
}
