/*
 * Stores ad impression records and maintains per-day totals of them, so that figures can be read
 * without scanning the records. AddBatchAsync writes both tables in one transaction on the single
 * writer connection. ListAsync pages through the records from newest to oldest, while RollupsAsync
 * and AppsAsync read only the totals. Revenue is kept as whole billionths and turned into a
 * decimal on reading. The reads run synchronously and return finished tasks, so their tokens are
 * not consulted.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>Impression records in the "impressions" table and their roll-ups in "impression_rollups".</summary>
internal sealed class SqliteImpressionStore : IImpressionStore
{
    /// <summary>
    /// ListAsync reads these by ordinal, so a change of order here must be matched there. The
    /// floating-point revenue column is left out: amounts are read from revenue_nanos.
    /// </summary>
    private const string Columns = "id, received_at, channel, app_id, install_id, mediation, network, revenue_nanos, currency, event_time, record";

    private readonly SqliteDatabase _database;

    public SqliteImpressionStore(SqliteDatabase database) => _database = database;

    /// <summary>
    /// The result has one flag per record, at the same index: true when it was stored, false when
    /// its row was ignored. A failure part-way undoes the whole batch, rows and totals alike, so
    /// the caller can send it again. The token matters only while waiting for the writer. An empty
    /// batch gives an empty result.
    /// </summary>
    public Task<IReadOnlyList<bool>> AddBatchAsync(IReadOnlyList<NewImpression> records, DateTimeOffset receivedAt,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(records);
        long received = receivedAt.ToUnixTimeMilliseconds();
        return _database.WriteAsync<IReadOnlyList<bool>>(connection =>
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand insert = connection.CreateCommand();
            insert.Transaction = transaction;
            // The content key makes a resent upload (the game killed between our reply and its own bookkeeping)
            // land once, keeping the first copy's id and arrival time.
            insert.CommandText = """
                INSERT OR IGNORE INTO impressions
                    (received_at, channel, app_id, install_id, mediation, network, revenue, revenue_nanos, currency, event_time, record, content_key)
                VALUES ($received, $channel, $app, $install, $mediation, $network, $revenue, $nanos, $currency, $event, $record, $key)
                """;
            // The parameters are created once and get new values for each record, so the loop
            // reuses the same two commands.
            SqliteParameter pReceived = insert.Parameters.Add("$received", SqliteType.Integer);
            SqliteParameter pChannel = insert.Parameters.Add("$channel", SqliteType.Text);
            SqliteParameter pApp = insert.Parameters.Add("$app", SqliteType.Text);
            SqliteParameter pInstall = insert.Parameters.Add("$install", SqliteType.Text);
            SqliteParameter pMediation = insert.Parameters.Add("$mediation", SqliteType.Text);
            SqliteParameter pNetwork = insert.Parameters.Add("$network", SqliteType.Text);
            SqliteParameter pRevenue = insert.Parameters.Add("$revenue", SqliteType.Real);
            SqliteParameter pNanos = insert.Parameters.Add("$nanos", SqliteType.Integer);
            SqliteParameter pCurrency = insert.Parameters.Add("$currency", SqliteType.Text);
            SqliteParameter pEvent = insert.Parameters.Add("$event", SqliteType.Integer);
            SqliteParameter pRecord = insert.Parameters.Add("$record", SqliteType.Text);
            SqliteParameter pKey = insert.Parameters.Add("$key", SqliteType.Text);

            using SqliteCommand rollup = connection.CreateCommand();
            rollup.Transaction = transaction;
            // The first record of a day and group creates the row with a count of 1; later ones
            // add to it. "excluded" is the row that could not be inserted, here carrying the new
            // record's amount.
            rollup.CommandText = """
                INSERT INTO impression_rollups (day, app_id, mediation, network, currency, impressions, revenue_nanos)
                VALUES ($day, $app, $mediation, $network, $currency, 1, $nanos)
                ON CONFLICT (day, app_id, mediation, network, currency)
                DO UPDATE SET impressions = impressions + 1, revenue_nanos = revenue_nanos + excluded.revenue_nanos
                """;
            SqliteParameter rDay = rollup.Parameters.Add("$day", SqliteType.Integer);
            SqliteParameter rApp = rollup.Parameters.Add("$app", SqliteType.Text);
            SqliteParameter rMediation = rollup.Parameters.Add("$mediation", SqliteType.Text);
            SqliteParameter rNetwork = rollup.Parameters.Add("$network", SqliteType.Text);
            SqliteParameter rCurrency = rollup.Parameters.Add("$currency", SqliteType.Text);
            SqliteParameter rNanos = rollup.Parameters.Add("$nanos", SqliteType.Integer);

            var inserted = new bool[records.Count];
            // A record repeated within the batch is caught as well, since the insert sees the
            // earlier rows of its own transaction.
            for (int i = 0; i < records.Count; i++)
            {
                NewImpression record = records[i];
                // Stored in whole seconds, whereas the arrival time is in milliseconds; ListAsync
                // converts each back with the matching unit.
                long eventTime = record.EventTime.ToUnixTimeSeconds();
                pReceived.Value = received;
                pChannel.Value = record.Channel;
                pApp.Value = record.AppId;
                pInstall.Value = record.InstallId;
                pMediation.Value = record.Mediation;
                pNetwork.Value = record.Network;
                // The amount goes in twice: 1,500,000 nanos is stored as the floating-point 0.0015
                // and, on the next line, as the exact integer. An unknown amount is NULL in both,
                // which keeps it apart from a revenue of zero.
                pRevenue.Value = record.RevenueNanos is long n ? n / 1e9 : DBNull.Value;
                pNanos.Value = record.RevenueNanos is long m ? m : DBNull.Value;
                pCurrency.Value = record.Currency;
                pEvent.Value = eventTime;
                pRecord.Value = record.Json;
                pKey.Value = record.ContentKey;
                // The count is 1 for a stored row and 0 for an ignored one.
                inserted[i] = insert.ExecuteNonQuery() == 1;
                // Only a row actually inserted counts: a resend leaves the figures as they were.
                if (!inserted[i]) continue;
                // Event times are checked to be after the epoch, so whole days are a plain division.
                rDay.Value = eventTime / 86_400;
                rApp.Value = record.AppId;
                rMediation.Value = record.Mediation;
                rNetwork.Value = record.Network;
                rCurrency.Value = record.Currency;
                // An unknown amount adds 0 here, because adding NULL would turn the group's whole
                // sum into NULL. The impression itself is still counted.
                rNanos.Value = record.RevenueNanos ?? 0;
                rollup.ExecuteNonQuery();
            }
            // Records and totals become visible to readers together.
            transaction.Commit();
            return inserted;
        }, cancellationToken);
    }

    /// <summary>
    /// Each filter that is set adds one condition, and all of them must hold. The page is walked by
    /// id: a caller passes the cursor of one page as Before to get the next, so records arriving
    /// meanwhile, which get higher ids, do not shift the older pages.
    /// </summary>
    public Task<ImpressionPage> ListAsync(ImpressionQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(query.Limit);
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        // Only these fixed fragments are joined into the SQL text; the values travel as
        // parameters.
        var where = new List<string>();
        // Exclusive, so the record whose id served as the cursor is not returned twice.
        if (query.Before is long before)
        {
            where.Add("id < $before");
            select.Parameters.AddWithValue("$before", before);
        }
        if (query.App != null)
        {
            where.Add("app_id = $app");
            select.Parameters.AddWithValue("$app", query.App);
        }
        if (query.Install != null)
        {
            where.Add("install_id = $install");
            select.Parameters.AddWithValue("$install", query.Install);
        }
        // From is included and To is not, so adjoining ranges share no record. Both lose their
        // fraction of a second, like the stored event times.
        if (query.From is DateTimeOffset from)
        {
            where.Add("event_time >= $from");
            select.Parameters.AddWithValue("$from", from.ToUnixTimeSeconds());
        }
        if (query.To is DateTimeOffset to)
        {
            where.Add("event_time < $to");
            select.Parameters.AddWithValue("$to", to.ToUnixTimeSeconds());
        }
        // One more than asked tells whether another page follows.
        select.CommandText = $"SELECT {Columns} FROM impressions {(where.Count > 0 ? "WHERE " + string.Join(" AND ", where) : string.Empty)} ORDER BY id DESC LIMIT $limit";
        select.Parameters.AddWithValue("$limit", query.Limit + 1);
        // The cap keeps a very large limit from reserving memory for rows that may not exist; the
        // list still grows past 1024 when needed.
        var items = new List<StoredImpression>(Math.Min(query.Limit, 1024));
        bool more = false;
        using (SqliteDataReader reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                // Reached only by the extra row, which proves there is more but is not returned.
                // With a limit of 50, the query asks for 51 rows and the 51st stops the loop.
                if (items.Count == query.Limit)
                {
                    more = true;
                    break;
                }
                items.Add(new StoredImpression(
                    reader.GetInt64(0),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                    reader.GetString(2),
                    reader.GetString(3),
                    reader.GetString(4),
                    reader.GetString(5),
                    reader.GetString(6),
                    reader.IsDBNull(7) ? null : reader.GetInt64(7) / 1_000_000_000m,
                    reader.GetString(8),
                    DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(9)),
                    reader.GetString(10)));
            }
        }
        // The cursor is the id of the last record returned, or null on the final page. More rows
        // can only follow a full page, and the limit is at least 1, so the list is not empty when
        // its last item is read.
        return Task.FromResult(new ImpressionPage(items, more ? items[^1].Id : null));
    }

    /// <summary>
    /// Both day bounds are included, and a query without an app covers all of them.
    /// </summary>
    public Task<IReadOnlyList<ImpressionRollup>> RollupsAsync(FigureQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = """
            SELECT day, app_id, mediation, network, currency, impressions, revenue_nanos FROM impression_rollups
            WHERE day >= $from AND day <= $to AND ($app IS NULL OR app_id = $app)
            ORDER BY day, app_id, mediation, network, currency
            """;
        // Turns a calendar date into the table's day number: 1970-01-02 becomes 1. A missing bound
        // becomes the extreme long value, which excludes no day.
        select.Parameters.AddWithValue("$from", query.From is DateOnly f ? f.DayNumber - EpochDay : long.MinValue);
        select.Parameters.AddWithValue("$to", query.To is DateOnly t ? t.DayNumber - EpochDay : long.MaxValue);
        // SQL NULL switches the app condition off. It has to be DBNull, as the provider rejects a
        // parameter whose value is a plain null.
        select.Parameters.AddWithValue("$app", (object?)query.App ?? DBNull.Value);
        var rows = new List<ImpressionRollup>();
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            // Undoes the day shift made for the bounds and divides the summed nanos as a decimal,
            // which avoids binary rounding.
            rows.Add(new ImpressionRollup(DateOnly.FromDayNumber(EpochDay + (int)reader.GetInt64(0)), reader.GetString(1), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetInt64(5), reader.GetInt64(6) / 1_000_000_000m));
        }
        return Task.FromResult<IReadOnlyList<ImpressionRollup>>(rows);
    }

    /// <summary>
    /// Reads the totals rather than the records, so an app is listed once its first record has been
    /// stored and counted.
    /// </summary>
    public Task<IReadOnlyList<string>> AppsAsync(CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT DISTINCT app_id FROM impression_rollups ORDER BY app_id";
        var apps = new List<string>();
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read()) apps.Add(reader.GetString(0));
        return Task.FromResult<IReadOnlyList<string>>(apps);
    }

    /// <summary>The day number of 1970-01-01, so that a roll-up's day is whole days since the Unix epoch.</summary>
    internal static readonly int EpochDay = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
}
