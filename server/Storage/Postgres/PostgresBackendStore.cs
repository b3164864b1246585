using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>
/// The store of a live game: one PostgreSQL database that any number of backend instances share. Everything an
/// instance needs (records, roll-ups, hits, keys, sessions) is in the database; nothing is kept only in memory.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    private readonly NpgsqlDataSource _dataSource;

    private PostgresBackendStore(NpgsqlDataSource dataSource, string description)
    {
        _dataSource = dataSource;
        Description = description;
        Impressions = new PostgresImpressionStore(dataSource);
        CrossPromoHits = new PostgresCrossPromoHitStore(dataSource);
        OperatorKeys = new PostgresOperatorKeyStore(dataSource);
    }

    /// <summary>Connects to the database of <paramref name="connectionString"/> and brings its tables up to date.</summary>
    /// <exception cref="IOException">The database cannot be reached or migrated; the message names it (never its password).</exception>
    /// <exception cref="InvalidOperationException">The connection string is not one.</exception>
    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        NpgsqlSlimDataSourceBuilder builder;
        try
        {
            builder = new NpgsqlSlimDataSourceBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("The PostgreSQL connection string is not one: " + e.Message, e);
        }
        // The slim builder (fit for a native build) brings only what is asked for: the batch insert sends arrays.
        builder.EnableArrays();
        if (string.IsNullOrEmpty(builder.ConnectionStringBuilder.ApplicationName)) builder.ConnectionStringBuilder.ApplicationName = "CargoDash.Backend";
        NpgsqlConnectionStringBuilder settings = builder.ConnectionStringBuilder;
        string description = $"PostgreSQL database \"{settings.Database ?? settings.Username}\" on {settings.Host}:{settings.Port}";
        NpgsqlDataSource dataSource = builder.Build();
        try
        {
            await PostgresSchema.MigrateAsync(dataSource, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            await dataSource.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"Cannot open the backend's {description}: {e.Message}", e);
        }
        return new PostgresBackendStore(dataSource, description);
    }

    public string Description { get; }

    public IImpressionStore Impressions { get; }

    public ICrossPromoHitStore CrossPromoHits { get; }

    public IOperatorKeyStore OperatorKeys { get; }

    public async Task<bool> IsReadyAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using NpgsqlCommand ping = _dataSource.CreateCommand("SELECT 1");
            return await ping.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is 1;
        }
        catch (Exception e) when (e is NpgsqlException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public void Dispose() => _dataSource.Dispose();
}
