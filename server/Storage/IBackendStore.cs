namespace Backend.Storage;

/// <summary>
/// Everything the service keeps, behind one handle: the embedded default is one SQLite file; a live game shares one
/// database between several instances, so nothing here may live only in an instance's memory.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>What the store is, for the start-up line: a file path or a database's name.</summary>
    string Description { get; }

    IImpressionStore Impressions { get; }

    ICrossPromoHitStore CrossPromoHits { get; }

    IOperatorKeyStore OperatorKeys { get; }

    /// <summary>Whether the database answers a trivial query now (readiness).</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellationToken = default);
}
