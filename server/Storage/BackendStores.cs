using Backend.Storage.Postgres;
using Backend.Storage.Sqlite;

namespace Backend.Storage;

/// <summary>Opens the store the settings name: a shared PostgreSQL database when a connection string is given, else the SQLite file.</summary>
public static class BackendStores
{
    /// <exception cref="IOException">The store cannot be made, reached or brought up to date; the message names it.</exception>
    /// <exception cref="InvalidOperationException">The PostgreSQL connection string is not one.</exception>
    public static async Task<IBackendStore> OpenAsync(string? postgres, string dataDirectory, CancellationToken cancellationToken = default) =>
        string.IsNullOrWhiteSpace(postgres)
            ? SqliteBackendStore.Open(dataDirectory)
            : await PostgresBackendStore.OpenAsync(postgres, cancellationToken).ConfigureAwait(false);
}
