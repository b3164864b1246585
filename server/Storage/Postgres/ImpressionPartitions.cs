using System.Collections.Concurrent;
using System.Globalization;
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>
/// Makes the day partitions of "impressions" as records for new days arrive. Which days exist is remembered only
/// to spare the database a question; another instance making the same day meanwhile is harmless.
/// </summary>
internal sealed class ImpressionPartitions
{
    private const long PartitionLock = 0x4361_7267_6F44_0002;

    private readonly NpgsqlDataSource _dataSource;
    private readonly ConcurrentDictionary<int, bool> _known = new();

    public ImpressionPartitions(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    /// <summary>The partition's name for a day: "impressions_" and its date, e.g. "impressions_20270102".</summary>
    public static string NameOf(int day) =>
        "impressions_" + DateOnly.FromDayNumber(PostgresImpressionStore.EpochDay + day).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public async Task EnsureAsync(IEnumerable<int> days, CancellationToken cancellationToken)
    {
        List<int> missing = days.Distinct().Where(d => !_known.ContainsKey(d)).Order().ToList();
        if (missing.Count == 0) return;
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Two instances making one day at once would trip over each other even with IF NOT EXISTS.
        await PostgresSchema.ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({PartitionLock})", cancellationToken).ConfigureAwait(false);
        foreach (int day in missing)
        {
            // The day is a number we computed, never text from a request, so it may stand in the statement.
            string sql = string.Create(CultureInfo.InvariantCulture,
                $"CREATE TABLE IF NOT EXISTS {NameOf(day)} PARTITION OF impressions FOR VALUES FROM ({day}) TO ({day + 1})");
            await PostgresSchema.ExecuteAsync(connection, transaction, sql, cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        foreach (int day in missing) _known[day] = true;
    }
}
