/*
 * Keeps accepted impression records in one SQLite table and answers the listing and the dashboard
 * from it. The constructor creates the table, so an instance is ready as soon as it exists.
 * Inserts go through BackendDatabase.WriteAsync, which runs them one at a time on the shared
 * writer connection, while each read opens its own connection and runs its queries in a single
 * transaction. The unique content key decides whether a record is new, and the growing id gives
 * the newest-first order.
 */
using System.Globalization;
using Backend.Impressions;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>Impression records in the "impressions" table of the service's database.</summary>
public sealed class SqliteImpressionStore : IImpressionStore
{
    /// <summary>
    /// The two times differ in unit: received_at is in milliseconds, event_time in seconds. Running
    /// this again does no harm, but IF NOT EXISTS also means that a column changed here does not
    /// reach a table that already exists.
    /// </summary>
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS impressions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            channel TEXT NOT NULL,
            mediation TEXT NOT NULL,
            network TEXT NOT NULL,
            revenue REAL,
            currency TEXT NOT NULL,
            event_time INTEGER NOT NULL,
            record TEXT NOT NULL,
            content_key TEXT NOT NULL UNIQUE
        );
        CREATE INDEX IF NOT EXISTS impressions_event_time ON impressions(event_time);
        """;

    /// <summary>
    /// Newest reads these by position, 0 to 8, so a change of order or number here must be matched
    /// there.
    /// </summary>
    private const string Columns = "id, received_at, channel, mediation, network, revenue, currency, event_time, record";

    private readonly BackendDatabase _database;

    public SqliteImpressionStore(BackendDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        _database = database;
        _database.EnsureSchema(Schema);
    }

    public Task<bool> AddAsync(ImpressionRecord record, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Taken before the wait for the write lock, so under load the order of received_at can
        // differ from that of id.
        long receivedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The insert runs synchronously while the write lock is held; the token can only cancel
        // the wait for that lock.
        return _database.WriteAsync(connection =>
        {
            using SqliteCommand insert = connection.CreateCommand();
            // The content key makes a resent upload (the game killed between our reply and its own bookkeeping)
            // land once.
            insert.CommandText = """
                INSERT OR IGNORE INTO impressions
                    (received_at, channel, mediation, network, revenue, currency, event_time, record, content_key)
                VALUES ($received, $channel, $mediation, $network, $revenue, $currency, $event, $record, $key)
                """;
            insert.Parameters.AddWithValue("$received", receivedAt);
            insert.Parameters.AddWithValue("$channel", record.Channel);
            insert.Parameters.AddWithValue("$mediation", record.Mediation);
            insert.Parameters.AddWithValue("$network", record.Network);
            // A record without a readable revenue is stored as NULL, not 0: it still counts as an
            // impression, and SUM skips it.
            insert.Parameters.AddWithValue("$revenue", record.Revenue.HasValue ? record.Revenue.Value : DBNull.Value);
            insert.Parameters.AddWithValue("$currency", record.Currency);
            // Whole seconds, as strftime's 'unixepoch' and Newest expect.
            insert.Parameters.AddWithValue("$event", record.EventTime.ToUnixTimeSeconds());
            insert.Parameters.AddWithValue("$record", record.Json);
            insert.Parameters.AddWithValue("$key", record.ContentKey);
            // OR IGNORE makes a duplicate content key change 0 rows instead of throwing, so a
            // resend returns false and a new record true.
            return insert.ExecuteNonQuery() == 1;
        }, cancellationToken);
    }

    public Task<ImpressionPage> ListAsync(int offset, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        // SQLite reads a negative LIMIT as no limit at all, so it is stopped here. Zero is allowed
        // and gives an empty list.
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        using SqliteConnection connection = _database.OpenReader();
        using SqliteTransaction snapshot = connection.BeginTransaction(deferred: true);
        // The deferred transaction fixes its snapshot at this first read, so a record inserted
        // before the next query cannot make the total and the items disagree.
        long total = Count(connection);
        List<StoredImpression> items = Newest(connection, offset, limit);
        return Task.FromResult(new ImpressionPage(total, items));
    }

    public Task<ImpressionSummary> SummarizeAsync(int recentCount, CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.OpenReader();
        // One read transaction: every figure on the page comes from the same moment.
        using SqliteTransaction snapshot = connection.BeginTransaction(deferred: true);
        long total = Count(connection);
        // Added up from the groups below instead of by another query; each row falls in exactly
        // one group, and an empty table leaves 0.
        double totalRevenue = 0;
        var perNetwork = new List<NetworkFigures>();
        using (SqliteCommand query = connection.CreateCommand())
        {
            // SUM over a group with only NULL revenue is NULL, which GetDouble cannot read, hence
            // the COALESCE. Within a mediation the network with the most impressions comes first,
            // and the name settles ties.
            query.CommandText = """
                SELECT mediation, network, COUNT(*), COALESCE(SUM(revenue), 0) FROM impressions
                GROUP BY mediation, network ORDER BY mediation, COUNT(*) DESC, network
                """;
            using SqliteDataReader reader = query.ExecuteReader();
            while (reader.Read())
            {
                var figures = new NetworkFigures(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3));
                totalRevenue += figures.Revenue;
                perNetwork.Add(figures);
            }
        }
        var perDay = new List<DayFigures>();
        using (SqliteCommand query = connection.CreateCommand())
        {
            // Days are UTC: an event_time of 86400 falls on "1970-01-02". A day without records
            // has no row. ParseUnixSeconds accepts nothing past the year 9999, which keeps the day
            // within what strftime can format.
            query.CommandText = """
                SELECT strftime('%Y-%m-%d', event_time, 'unixepoch') AS day, COUNT(*), COALESCE(SUM(revenue), 0)
                FROM impressions GROUP BY day ORDER BY day DESC
                """;
            using SqliteDataReader reader = query.ExecuteReader();
            while (reader.Read()) perDay.Add(new DayFigures(reader.GetString(0), reader.GetInt64(1), reader.GetDouble(2)));
        }
        List<StoredImpression> recent = Newest(connection, 0, recentCount);
        return Task.FromResult(new ImpressionSummary(total, totalRevenue, perNetwork, perDay, recent));
    }

    private static long Count(SqliteConnection connection)
    {
        using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM impressions";
        return Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static List<StoredImpression> Newest(SqliteConnection connection, int offset, int limit)
    {
        using SqliteCommand query = connection.CreateCommand();
        // Newest means last inserted, not latest event_time, so an old event uploaded late comes
        // first. Offset 50 with limit 50 returns the 51st to 100th newest; an offset past the end
        // returns nothing.
        query.CommandText = $"SELECT {Columns} FROM impressions ORDER BY id DESC LIMIT $limit OFFSET $offset";
        query.Parameters.AddWithValue("$limit", limit);
        query.Parameters.AddWithValue("$offset", offset);
        using SqliteDataReader reader = query.ExecuteReader();
        var items = new List<StoredImpression>();
        while (reader.Read())
        {
            // Positions follow Columns. Only revenue can be NULL and needs the check; the two
            // times are turned back with the units they were stored in.
            items.Add(new StoredImpression(
                reader.GetInt64(0),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                reader.GetString(2),
                reader.GetString(3),
                reader.GetString(4),
                reader.IsDBNull(5) ? null : reader.GetDouble(5),
                reader.GetString(6),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(7)),
                reader.GetString(8)));
        }
        return items;
    }
}
