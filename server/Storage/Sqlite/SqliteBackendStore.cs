using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>The embedded store: every table in one SQLite file in the data folder.</summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private readonly SqliteDatabase _database;

    private SqliteBackendStore(SqliteDatabase database)
    {
        _database = database;
        Impressions = new SqliteImpressionStore(database);
        CrossPromoHits = new SqliteCrossPromoHitStore(database);
        OperatorKeys = new SqliteOperatorKeyStore(database);
    }

    /// <summary>Opens (creating or bringing up to date) the database in <paramref name="dataDirectory"/>.</summary>
    /// <exception cref="IOException">The folder or the database cannot be made or opened; the message names it.</exception>
    public static SqliteBackendStore Open(string dataDirectory) => new(SqliteDatabase.Open(dataDirectory));

    /// <summary>Full path of the database file.</summary>
    public string FilePath => _database.FilePath;

    public string Description => _database.FilePath;

    public IImpressionStore Impressions { get; }

    public ICrossPromoHitStore CrossPromoHits { get; }

    public IOperatorKeyStore OperatorKeys { get; }

    public Task<bool> IsReadyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            using SqliteConnection connection = _database.OpenReader();
            using SqliteCommand ping = connection.CreateCommand();
            ping.CommandText = "SELECT COUNT(*) FROM operator_keys";
            ping.ExecuteScalar();
            return Task.FromResult(true);
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            return Task.FromResult(false);
        }
    }

    public void Dispose() => _database.Dispose();
}
