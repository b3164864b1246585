/*
 * Stores cross-promotion hits and keeps a daily count of them beside the raw rows. AddAsync does
 * both in one transaction on the database's single writer connection, after checking that the hit
 * is not a retry. FunnelAsync reads only the daily counts and RecentAsync only the raw rows, each
 * over its own reader connection. The reads run synchronously and hand back finished tasks, so
 * their cancellation tokens have no effect.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>The impression and click target hits in "crosspromo_hits", counted per day in "crosspromo_funnel".</summary>
internal sealed class SqliteCrossPromoHitStore : ICrossPromoHitStore
{
    private readonly SqliteDatabase _database;

    public SqliteCrossPromoHitStore(SqliteDatabase database) => _database = database;

    /// <summary>
    /// Gives true when the hit was stored and counted, false when it was taken for a retry and
    /// nothing was written. The token can only end the wait for the writer; once the callback
    /// starts it runs through.
    /// </summary>
    public Task<bool> AddAsync(NewCrossPromoHit hit, DateTimeOffset receivedAt, TimeSpan retryWindow, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(hit);
        long at = receivedAt.ToUnixTimeMilliseconds();
        return _database.WriteAsync(connection =>
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using (SqliteCommand recent = connection.CreateCommand())
            {
                // The kit's impression target tries again at once when an answer is lost: the same hit from the same
                // source this soon is that retry, not a second look. The single writer makes check and insert one step.
                recent.Transaction = transaction;
                // App, unit and install are not compared, so hits that differ only in those count
                // as the same one. The time bound is strict: with a window of 10,000 ms and a hit
                // at 100,000, an earlier row at 90,001 makes it a retry, while one at exactly
                // 90,000 does not.
                recent.CommandText = """
                    SELECT 1 FROM crosspromo_hits WHERE kind = $kind AND creation_id = $creation AND placement = $placement
                        AND source = $source AND received_at > $since LIMIT 1
                    """;
                recent.Parameters.AddWithValue("$kind", hit.Kind);
                recent.Parameters.AddWithValue("$creation", hit.CreationId);
                recent.Parameters.AddWithValue("$placement", hit.Placement);
                recent.Parameters.AddWithValue("$source", hit.Source);
                recent.Parameters.AddWithValue("$since", at - (long)retryWindow.TotalMilliseconds);
                // Leaving without a commit rolls the transaction back when it is disposed.
                if (recent.ExecuteScalar() != null) return false;
            }
            using (SqliteCommand insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
                // A comparison yields 1 or 0 in SQLite, so a click adds 0 impressions and 1 click,
                // and a hit of another kind adds nothing to either count. The conflict key leaves
                // out app_id, so the row keeps the app of its first hit.
                insert.CommandText = """
                    INSERT INTO crosspromo_hits (received_at, kind, creation_id, app_id, unit, placement, install_id, source)
                    VALUES ($at, $kind, $creation, $app, $unit, $placement, $install, $source);
                    INSERT INTO crosspromo_funnel (day, creation_id, app_id, unit, placement, impressions, clicks)
                    VALUES ($day, $creation, $app, $unit, $placement, $kind = 'impression', $kind = 'click')
                    ON CONFLICT (day, creation_id, unit, placement) DO UPDATE SET
                        impressions = impressions + excluded.impressions, clicks = clicks + excluded.clicks;
                    """;
                insert.Parameters.AddWithValue("$at", at);
                // Whole UTC days since 1970-01-01, by arrival time: 1,700,000,000,000 ms gives day
                // 19675.
                insert.Parameters.AddWithValue("$day", at / 86_400_000);
                insert.Parameters.AddWithValue("$kind", hit.Kind);
                insert.Parameters.AddWithValue("$creation", hit.CreationId);
                insert.Parameters.AddWithValue("$app", hit.AppId);
                insert.Parameters.AddWithValue("$unit", hit.Unit);
                insert.Parameters.AddWithValue("$placement", hit.Placement);
                insert.Parameters.AddWithValue("$install", hit.Install);
                insert.Parameters.AddWithValue("$source", hit.Source);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Sums the daily counts per creation, unit and placement over the asked days, both ends
    /// included. Only the day bounds of the query are used.
    /// </summary>
    public Task<IReadOnlyList<CrossPromoFunnelRow>> FunnelAsync(FigureQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        // MIN picks one app_id for a group whose days may carry different ones, as app_id is not
        // part of the grouping. ORDER BY 5 means the fifth column, the summed impressions; the
        // names after it settle ties.
        select.CommandText = """
            SELECT creation_id, MIN(app_id), unit, placement, SUM(impressions), SUM(clicks) FROM crosspromo_funnel
            WHERE day >= $from AND day <= $to
            GROUP BY creation_id, unit, placement ORDER BY 5 DESC, creation_id, unit, placement
            """;
        // A missing bound becomes the smallest or largest long, so one statement serves open and
        // closed ranges.
        select.Parameters.AddWithValue("$from", query.From is DateOnly f ? f.DayNumber - SqliteImpressionStore.EpochDay : long.MinValue);
        select.Parameters.AddWithValue("$to", query.To is DateOnly t ? t.DayNumber - SqliteImpressionStore.EpochDay : long.MaxValue);
        var rows = new List<CrossPromoFunnelRow>();
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
            rows.Add(new CrossPromoFunnelRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5)));
        return Task.FromResult<IReadOnlyList<CrossPromoFunnelRow>>(rows);
    }

    /// <summary>
    /// Newest first, judged by id and not by arrival time. A count of zero gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<CrossPromoHit>> RecentAsync(int count, CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT id, received_at, kind, creation_id, app_id, unit, placement, install_id FROM crosspromo_hits ORDER BY id DESC LIMIT $count";
        select.Parameters.AddWithValue("$count", count);
        var hits = new List<CrossPromoHit>();
        using SqliteDataReader row = select.ExecuteReader();
        while (row.Read())
        {
            // The ordinals follow the column order of the SELECT above, so change the two
            // together.
            hits.Add(new CrossPromoHit(row.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(1)), row.GetString(2),
                row.GetString(3), row.GetString(4), row.GetString(5), row.GetString(6), row.GetString(7)));
        }
        return Task.FromResult<IReadOnlyList<CrossPromoHit>>(hits);
    }
}
