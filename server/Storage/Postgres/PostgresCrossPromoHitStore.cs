/*
 * Turns a reported hit into one raw row plus one step of a daily counter, and leaves out quick
 * repeats. AddAsync does both writes in one transaction behind a lock taken in the database, so
 * the counters and the raw rows move together whichever instance gets the hit. FunnelAsync reads
 * just the counters and RecentAsync just the raw rows. Days are numbered by
 * PostgresImpressionStore.DayOf and bounded by its AddDayRange, so writing and reading must keep
 * to that one numbering.
 */
using Npgsql;
using NpgsqlTypes;

namespace Backend.Storage.Postgres;

/// <summary>The impression and click target hits in "crosspromo_hits", counted per day in "crosspromo_funnel".</summary>
internal sealed class PostgresCrossPromoHitStore : ICrossPromoHitStore
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresCrossPromoHitStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    /// <summary>
    /// Returns true when the hit was stored and counted, false when it was taken for a retry and
    /// nothing was written. The steps must keep their order: lock, look for a recent twin, insert,
    /// count, commit. The time comes from the caller, so the window check, the stored row and the
    /// counted day all rest on the same instant.
    /// </summary>
    public async Task<bool> AddAsync(NewCrossPromoHit hit, DateTimeOffset receivedAt, TimeSpan retryWindow, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(hit);
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // The kit's impression target tries again at once when an answer is lost: the same hit from the same source
        // this soon is that retry. Its retry may reach another instance, so check and insert hold a lock of that
        // hit's own (one per kind, creation, placement and source) across every instance.
        await using (var guard = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(hashtextextended($1 || chr(31) || $2 || chr(31) || $3 || chr(31) || $4, 0));
            """, connection, transaction))
        {
            // The four values are joined with chr(31) between them, so "ab" + "c" and "a" + "bc"
            // give different lock keys. Should two different hits still hash alike, one just waits
            // for the other; the query below compares the real columns.
            AddText(guard, hit.Kind, hit.CreationId, hit.Placement, hit.Source);
            await guard.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Runs as a statement of its own after the lock is held, so under PostgreSQL's default
        // isolation it sees a twin that the previous lock holder has just committed.
        await using (var recent = new NpgsqlCommand("""
            SELECT 1 FROM crosspromo_hits WHERE kind = $1 AND creation_id = $2 AND placement = $3 AND source = $4 AND received_at > $5 LIMIT 1
            """, connection, transaction))
        {
            AddText(recent, hit.Kind, hit.CreationId, hit.Placement, hit.Source);
            // The bound is strict: with a window of 10 seconds, a twin received exactly 10 seconds
            // ago no longer counts as the same hit.
            recent.Parameters.Add(Time(receivedAt - retryWindow));
            // Leaving here disposes the transaction uncommitted, which rolls it back and lets go
            // of the lock.
            if (await recent.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) != null) return false;
        }
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO crosspromo_hits (received_at, kind, creation_id, app_id, unit, placement, install_id, source)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8);
            """, connection, transaction))
        {
            insert.Parameters.Add(Time(receivedAt));
            AddText(insert, hit.Kind, hit.CreationId, hit.AppId, hit.Unit, hit.Placement, hit.Install, hit.Source);
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Adds to the day's row or starts it. The conflict key has no app_id, so a row keeps the
        // app it was first written with.
        await using (var count = new NpgsqlCommand("""
            INSERT INTO crosspromo_funnel AS f (day, creation_id, app_id, unit, placement, impressions, clicks)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT (day, creation_id, unit, placement) DO UPDATE
                SET impressions = f.impressions + excluded.impressions, clicks = f.clicks + excluded.clicks
            """, connection, transaction))
        {
            // The day is that of receipt, in UTC.
            count.Parameters.Add(new NpgsqlParameter<int> { TypedValue = PostgresImpressionStore.DayOf(receivedAt) });
            AddText(count, hit.CreationId, hit.AppId, hit.Unit, hit.Placement);
            // One of the two counters gets 1 and the other 0: an impression adds (1, 0), a click
            // (0, 1).
            count.Parameters.Add(new NpgsqlParameter<long> { TypedValue = hit.Kind == CrossPromoHit.Impression ? 1 : 0 });
            count.Parameters.Add(new NpgsqlParameter<long> { TypedValue = hit.Kind == CrossPromoHit.Click ? 1 : 0 });
            await count.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // The advisory lock belongs to the transaction and ends with this commit, so the next
        // holder finds the row already visible.
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    public async Task<IReadOnlyList<CrossPromoFunnelRow>> FunnelAsync(FigureQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // Sums the day rows into one row per creation, unit and placement, most impressions first
        // (ORDER BY 5 is the fifth column). SUM over bigint yields numeric, hence the casts that
        // GetInt64 relies on. MIN(app_id) picks one app, as app_id is not grouped on.
        await using var select = new NpgsqlCommand("""
            SELECT creation_id, MIN(app_id), unit, placement, SUM(impressions)::bigint, SUM(clicks)::bigint FROM crosspromo_funnel
            WHERE day >= $1 AND day <= $2
            GROUP BY creation_id, unit, placement ORDER BY 5 DESC, creation_id, unit, placement
            """, connection);
        PostgresImpressionStore.AddDayRange(select, query);
        var rows = new List<CrossPromoFunnelRow>();
        await using NpgsqlDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            rows.Add(new CrossPromoFunnelRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5)));
        return rows;
    }

    public async Task<IReadOnlyList<CrossPromoHit>> RecentAsync(int count, CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // Newest first by id. The column order must match the ordinals read below.
        await using var select = new NpgsqlCommand(
            "SELECT id, received_at, kind, creation_id, app_id, unit, placement, install_id FROM crosspromo_hits ORDER BY id DESC LIMIT $1", connection);
        select.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        var hits = new List<CrossPromoHit>();
        await using NpgsqlDataReader row = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await row.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            hits.Add(new CrossPromoHit(row.GetInt64(0), row.GetFieldValue<DateTimeOffset>(1), row.GetString(2), row.GetString(3),
                row.GetString(4), row.GetString(5), row.GetString(6), row.GetString(7)));
        }
        return hits;
    }

    /// <summary>
    /// Npgsql takes only UTC DateTime values for timestamptz, so the offset is dropped here and the
    /// instant kept. The operator key store uses this too.
    /// </summary>
    internal static NpgsqlParameter Time(DateTimeOffset time) =>
        new NpgsqlParameter<DateTime> { TypedValue = time.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz };

    /// <summary>
    /// Parameters are positional: the first one added is $1, so the order of values, and of calls
    /// between other additions, must follow the SQL text.
    /// </summary>
    private static void AddText(NpgsqlCommand command, params string[] values)
    {
        foreach (string value in values) command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = value });
    }
}
