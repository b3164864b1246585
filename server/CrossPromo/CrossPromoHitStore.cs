/*
 * Stores impression and click hits in a SQLite table and reads them back as totals per creation or
 * as a list of the latest. Creating the store ensures the table exists, so the queries can rely on
 * it. Inserts go through the database's WriteAsync, while both queries open a reader connection of
 * their own and dispose it before returning a filled list.
 */
using Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Backend.CrossPromo;

/// <summary>The impression and click target hits in the "crosspromo_hits" table.</summary>
public sealed class CrossPromoHitStore
{
    /// <summary>
    /// Both words are stored in the kind column and repeated as literals in the SQL of Totals.
    /// Changing one here alone would make new hits count as zero there.
    /// </summary>
    public const string Impression = "impression";
    public const string Click = "click";

    /// <summary>
    /// Safe to repeat on an existing database because of IF NOT EXISTS; for the same reason,
    /// editing a column here does not alter a table that already exists.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS crosspromo_hits (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            kind TEXT NOT NULL,
            creation_id TEXT NOT NULL,
            app_id TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS crosspromo_hits_creation ON crosspromo_hits(creation_id, kind);
        """;

    private readonly BackendDatabase _database;

    public CrossPromoHitStore(BackendDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        _database = database;
        _database.EnsureSchema(Schema);
    }

    /// <summary>
    /// The time is taken when the delegate runs, so it marks the write rather than the call. It is
    /// kept as Unix milliseconds, which Recent converts back.
    /// </summary>
    public Task AddAsync(string kind, string creationId, string appId, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(connection =>
        {
            using SqliteCommand insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO crosspromo_hits (received_at, kind, creation_id, app_id) VALUES ($at, $kind, $creation, $app)";
            insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$kind", kind);
            insert.Parameters.AddWithValue("$creation", creationId);
            insert.Parameters.AddWithValue("$app", appId);
            return insert.ExecuteNonQuery();
        }, cancellationToken);

    /// <summary>Impressions and clicks per creation, most impressions first.</summary>
    public IReadOnlyList<(string CreationId, string AppId, long Impressions, long Clicks)> Totals()
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand query = connection.CreateCommand();
        // Two impressions and one click on a creation give one row with 2 and 1. Grouping is by
        // creation alone, so MIN picks a single app name if its hits were stored with different
        // ones. ORDER BY 3 means the impressions column; ties fall back to the creation's name. An
        // empty table gives no rows.
        query.CommandText = """
            SELECT creation_id, MIN(app_id),
                   SUM(CASE WHEN kind = 'impression' THEN 1 ELSE 0 END),
                   SUM(CASE WHEN kind = 'click' THEN 1 ELSE 0 END)
            FROM crosspromo_hits GROUP BY creation_id ORDER BY 3 DESC, creation_id
            """;
        var totals = new List<(string, string, long, long)>();
        using SqliteDataReader row = query.ExecuteReader();
        while (row.Read()) totals.Add((row.GetString(0), row.GetString(1), row.GetInt64(2), row.GetInt64(3)));
        return totals;
    }

    /// <summary>The newest hits, newest first.</summary>
    public IReadOnlyList<CrossPromoHit> Recent(int count)
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand query = connection.CreateCommand();
        // Ordered by the growing id rather than by time, so a change of the system clock does not
        // reorder the hits.
        query.CommandText = "SELECT id, received_at, kind, creation_id, app_id FROM crosspromo_hits ORDER BY id DESC LIMIT $count";
        query.Parameters.AddWithValue("$count", count);
        var hits = new List<CrossPromoHit>();
        using SqliteDataReader row = query.ExecuteReader();
        while (row.Read())
            hits.Add(new CrossPromoHit(row.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(1)), row.GetString(2), row.GetString(3), row.GetString(4)));
        return hits;
    }
}
