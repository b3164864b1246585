using Npgsql;

namespace Server.Tests.Storage;

/// <summary>
/// A database of its own in the PostgreSQL cluster named by CARGODASH_TEST_POSTGRES (.ci/run starts a throwaway one),
/// dropped when disposed.
/// </summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    public const string Variable = "CARGODASH_TEST_POSTGRES";

    private readonly string _name;

    private PostgresTestDatabase(string name, string connectionString)
    {
        _name = name;
        ConnectionString = connectionString;
    }

    /// <summary>The cluster's connection string; null when none is given.</summary>
    public static string? Cluster => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>Why PostgreSQL tests cannot run here; null when they can. In CI (CI=true) they always run, so a missing cluster fails.</summary>
    public static string? SkipReason =>
        Cluster != null || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? null
            : $"No PostgreSQL: set {Variable} to a cluster's connection string (as .ci/run does with a throwaway one) to run these.";

    public string ConnectionString { get; }

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        string cluster = Cluster ?? throw new InvalidOperationException($"{Variable} is not set: .ci/run starts a cluster and sets it.");
        string name = "cargodash_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (NpgsqlDataSource admin = NpgsqlDataSource.Create(cluster))
        await using (NpgsqlCommand create = admin.CreateCommand($"CREATE DATABASE {name}"))
            await create.ExecuteNonQueryAsync();
        return new PostgresTestDatabase(name, new NpgsqlConnectionStringBuilder(cluster) { Database = name }.ConnectionString);
    }

    /// <summary>Runs one statement on this database and returns its first value.</summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        await using NpgsqlDataSource source = NpgsqlDataSource.Create(ConnectionString);
        await using NpgsqlCommand command = source.CreateCommand(sql);
        return await command.ExecuteScalarAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using NpgsqlDataSource admin = NpgsqlDataSource.Create(Cluster!);
        await using NpgsqlCommand drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
        await drop.ExecuteNonQueryAsync();
    }
}
