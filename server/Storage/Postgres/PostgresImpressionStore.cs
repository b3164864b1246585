/*
 * Writes batches of ad impressions once each and serves them back as pages of records or as daily
 * totals. AddBatchAsync turns the records into one array per column, has ImpressionPartitions
 * create the days they fall on, then runs a single statement that inserts the new rows and adds
 * them to the totals. ListAsync pages through the raw rows, while RollupsAsync and AppsAsync read
 * only the totals. Days are whole numbers counted from the Unix epoch in UTC, made by DayOf; the
 * partitions and the cross-promo store use the same numbering. Revenue is kept as whole billionths
 * and becomes a decimal only on reading.
 */
using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Storage.Postgres;

/// <summary>Impression records in the day-partitioned "impressions" table and their roll-ups in "impression_rollups".</summary>
internal sealed class PostgresImpressionStore : IImpressionStore
{
    /// <summary>The day number of 1970-01-01: a record's day is whole days since the Unix epoch.</summary>
    internal static readonly int EpochDay = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>
    /// ListAsync reads these by position, so a column added or moved here must be matched by its
    /// ordinals there.
    /// </summary>
    private const string Columns = "id, received_at, channel, app_id, install_id, mediation, network, revenue_nanos, currency, event_time, record";

    // One statement stores the batch and counts what it inserted: a resend (to this instance or another) meets the
    // content key and is left out of both. Rows go in key order and roll-ups in their own order, so two instances
    // writing overlapping batches take their locks in the same order and never deadlock each other.
    private const string Insert = """
        WITH input AS (
            SELECT * FROM unnest($1::integer[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::bigint[],
                                 $8::text[], $9::timestamptz[], $10::text[], $11::text[])
                WITH ORDINALITY AS t(event_day, channel, app_id, install_id, mediation, network, revenue_nanos, currency,
                                     event_time, record, content_key, n)
        ), inserted AS (
            INSERT INTO impressions (event_day, received_at, channel, app_id, install_id, mediation, network, revenue_nanos,
                                     currency, event_time, record, content_key)
            SELECT event_day, $12, channel, app_id, install_id, mediation, network, revenue_nanos, currency, event_time, record, content_key
            FROM input ORDER BY event_day, content_key, n
            ON CONFLICT (event_day, content_key) DO NOTHING
            RETURNING event_day, content_key, app_id, mediation, network, currency, revenue_nanos
        ), rolled AS (
            INSERT INTO impression_rollups AS r (day, app_id, mediation, network, currency, impressions, revenue_nanos)
            SELECT event_day, app_id, mediation, network, currency, COUNT(*), COALESCE(SUM(revenue_nanos), 0)
            FROM inserted GROUP BY 1, 2, 3, 4, 5 ORDER BY 1, 2, 3, 4, 5
            ON CONFLICT (day, app_id, mediation, network, currency) DO UPDATE
                SET impressions = r.impressions + excluded.impressions, revenue_nanos = r.revenue_nanos + excluded.revenue_nanos
        )
        SELECT event_day, content_key FROM inserted
        """;

    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// Asked before each insert, as PostgreSQL refuses a row that no partition covers.
    /// </summary>
    private readonly ImpressionPartitions _partitions;

    public PostgresImpressionStore(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _partitions = new ImpressionPartitions(dataSource);
    }

    /// <summary>
    /// Floors rather than truncates, so times before 1970 fall on the right day: second 86,399 is
    /// day 0, 86,400 is day 1, and -1 is day -1, where integer division would give 0. Unix time
    /// ignores the offset, so days change at midnight UTC.
    /// </summary>
    internal static int DayOf(DateTimeOffset time) => (int)Math.Floor(time.ToUnixTimeSeconds() / 86_400d);

    /// <summary>
    /// Returns one flag per record, in the order given: true when this call stored it, false when
    /// its day and content key were already there or came earlier in the same batch. Totals grow
    /// only by the rows actually inserted, so a caller may send a whole batch again after a failure
    /// without counting anything twice.
    /// </summary>
    public async Task<IReadOnlyList<bool>> AddBatchAsync(IReadOnlyList<NewImpression> records, DateTimeOffset receivedAt,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(records);
        var inserted = new bool[records.Count];
        // An empty batch costs no trip to the database.
        if (records.Count == 0) return inserted;
        int count = records.Count;
        // One array per column, with index i the same record in each. The statement unnests them
        // side by side into rows, so they must all have the same length.
        var days = new int[count];
        var channels = new string[count];
        var apps = new string[count];
        var installs = new string[count];
        var mediations = new string[count];
        var networks = new string[count];
        // A null stays null in the stored row; in the totals such a record counts as an impression
        // and adds no revenue.
        var nanos = new long?[count];
        var currencies = new string[count];
        var eventTimes = new DateTime[count];
        var jsons = new string[count];
        var keys = new string[count];
        for (int i = 0; i < count; i++)
        {
            NewImpression record = records[i];
            // The day comes from when the game tracked the ad, not from when it arrived, so a late
            // upload still lands on its own day. It is also half of the uniqueness key: a resend
            // is recognised only with the same event day.
            days[i] = DayOf(record.EventTime);
            channels[i] = record.Channel;
            apps[i] = record.AppId;
            installs[i] = record.InstallId;
            mediations[i] = record.Mediation;
            networks[i] = record.Network;
            nanos[i] = record.RevenueNanos;
            currencies[i] = record.Currency;
            eventTimes[i] = DateTime.SpecifyKind(record.EventTime.UtcDateTime, DateTimeKind.Utc);
            jsons[i] = record.Json;
            keys[i] = record.ContentKey;
        }
        // Must come before the insert, and commits in a transaction of its own. Partitions made
        // here stay even if the insert then fails, which does no harm since the next try finds
        // them.
        await _partitions.EnsureAsync(days, cancellationToken).ConfigureAwait(false);

        // The day and key pairs the statement reports as inserted. Rows may come back in any
        // order, so they are matched to the records by value, not by position.
        var stored = new HashSet<(int Day, string Key)>();
        // At most four attempts. A deadlock or serialization failure on the first three goes round
        // again; the same failure on the fourth, or any other error at once, reaches the caller.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // An attempt may fail after some rows were read, and those rows were rolled back,
                // so each attempt starts from an empty set.
                stored.Clear();
                await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                await using var insert = new NpgsqlCommand(Insert, connection);
                // Parameters are positional: days are $1, the other columns follow in the order
                // the statement's unnest names them, and the receipt time is $12. Swapping two
                // text arrays would raise no error and would store values in the wrong columns.
                insert.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = days });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = channels });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = apps });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = installs });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = mediations });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = networks });
                insert.Parameters.Add(new NpgsqlParameter<long?[]> { TypedValue = nanos });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = currencies });
                // The element type is spelled out so that the array goes as timestamptz, matching
                // the cast in the statement.
                insert.Parameters.Add(new NpgsqlParameter<DateTime[]> { TypedValue = eventTimes, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = jsons });
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = keys });
                insert.Parameters.Add(new NpgsqlParameter<DateTime> { TypedValue = receivedAt.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
                // A single statement is its own transaction: the rows and their roll-ups commit together or not at all.
                await using NpgsqlDataReader reader = await insert.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) stored.Add((reader.GetInt32(0), reader.GetString(1)));
                // Reached only after the whole result was read, which is when the statement is
                // known to have succeeded.
                break;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Nothing of the failed attempt was kept; the same batch goes again.
            }
        }
        // Within a batch, the first of several copies is the one stored.
        for (int i = 0; i < count; i++) inserted[i] = stored.Remove((days[i], keys[i]));
        // Remove succeeds once per pair. For a batch A, A, B with B stored earlier, the statement
        // returns just A, and the flags are true, false, false.
        return inserted;
    }

    /// <summary>
    /// Returns up to Limit records, newest id first, with the cursor for the next page or null on
    /// the last one. Filters left null are left out of the SQL altogether.
    /// </summary>
    public async Task<ImpressionPage> ListAsync(ImpressionQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        // A limit of zero would see a further row while the page is empty, and there would be no
        // last item to take the cursor from.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(query.Limit);
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var select = new NpgsqlCommand { Connection = connection };
        var where = new StringBuilder();
        // Adds the parameter first, so that the new count is its number, then puts that number in
        // place of "@". With Before and App set, the text becomes "WHERE id < $1 AND app_id = $2".
        // Values travel only as parameters; the condition texts are constants.
        void And(string condition, NpgsqlParameter parameter)
        {
            select.Parameters.Add(parameter);
            where.Append(where.Length == 0 ? "WHERE " : " AND ").Append(condition.Replace("@", "$" + select.Parameters.Count, StringComparison.Ordinal));
        }
        // The cursor is exclusive: it is the id of the last record already shown.
        if (query.Before is long before) And("id < @", new NpgsqlParameter<long> { TypedValue = before });
        if (query.App != null) And("app_id = @", new NpgsqlParameter<string> { TypedValue = query.App });
        if (query.Install != null) And("install_id = @", new NpgsqlParameter<string> { TypedValue = query.Install });
        if (query.From is DateTimeOffset from)
        {
            And("event_time >= @", new NpgsqlParameter<DateTime> { TypedValue = from.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
            // The day bound lets the planner skip whole partitions.
            And("event_day >= @", new NpgsqlParameter<int> { TypedValue = DayOf(from) });
        }
        if (query.To is DateTimeOffset to)
        {
            And("event_time < @", new NpgsqlParameter<DateTime> { TypedValue = to.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
            // The end time is exclusive but its day is not: an end at noon still needs that day's
            // morning rows. With an end at midnight the extra day is let through here and emptied
            // by the time bound.
            And("event_day <= @", new NpgsqlParameter<int> { TypedValue = DayOf(to) });
        }
        // Added last, so the parameter count is also the number that LIMIT refers to.
        select.Parameters.Add(new NpgsqlParameter<int> { TypedValue = query.Limit + 1 });
        // One more than asked tells whether another page follows.
        select.CommandText = $"SELECT {Columns} FROM impressions {where} ORDER BY id DESC LIMIT ${select.Parameters.Count}";
        // The capacity is capped so that a huge limit does not reserve memory for rows that may
        // not exist.
        var items = new List<StoredImpression>(Math.Min(query.Limit, 1024));
        bool more = false;
        await using (NpgsqlDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                // Gets here only on the extra row, which is not returned but proves that more
                // follow.
                if (items.Count == query.Limit)
                {
                    more = true;
                    break;
                }
                // Revenue of 1,234,567 billionths reads back as 0.001234567, exact because the
                // division is in decimal. A record without revenue gives null, not zero.
                items.Add(new StoredImpression(
                    reader.GetInt64(0),
                    reader.GetFieldValue<DateTimeOffset>(1),
                    reader.GetString(2),
                    reader.GetString(3),
                    reader.GetString(4),
                    reader.GetString(5),
                    reader.GetString(6),
                    reader.IsDBNull(7) ? null : reader.GetInt64(7) / 1_000_000_000m,
                    reader.GetString(8),
                    reader.GetFieldValue<DateTimeOffset>(9),
                    reader.GetString(10)));
            }
        }
        // With a limit of 2 and ids 9, 7, 4, the page holds 9 and 7 and the cursor is 7; asking
        // again with Before = 7 gives 4 and a null cursor.
        return new ImpressionPage(items, more ? items[^1].Id : null);
    }

    public async Task<IReadOnlyList<ImpressionRollup>> RollupsAsync(FigureQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // The app filter is in the text only when an app is given. The same test decides below
        // whether $3 is added, and the two must agree.
        await using var select = new NpgsqlCommand
        {
            Connection = connection,
            CommandText = $"""
                SELECT day, app_id, mediation, network, currency, impressions, revenue_nanos FROM impression_rollups
                WHERE day >= $1 AND day <= $2 {(query.App == null ? string.Empty : "AND app_id = $3")}
                ORDER BY day, app_id, mediation, network, currency
                """,
        };
        AddDayRange(select, query);
        if (query.App != null) select.Parameters.Add(new NpgsqlParameter<string> { TypedValue = query.App });
        var rows = new List<ImpressionRollup>();
        await using NpgsqlDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // Turns the stored day number back into a date: 0 is 1970-01-01. Revenue is zero, not
            // null, for a group in which no record had any.
            rows.Add(new ImpressionRollup(DateOnly.FromDayNumber(EpochDay + reader.GetInt32(0)), reader.GetString(1), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetInt64(5), reader.GetInt64(6) / 1_000_000_000m));
        }
        return rows;
    }

    public async Task<IReadOnlyList<string>> AppsAsync(CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // Asks the totals rather than the records: each inserted record has a row there, and many
        // records share one.
        await using var select = new NpgsqlCommand("SELECT DISTINCT app_id FROM impression_rollups ORDER BY app_id", connection);
        var apps = new List<string>();
        await using NpgsqlDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) apps.Add(reader.GetString(0));
        return apps;
    }

    /// <summary>Adds $1 and $2: the query's first and last day as day numbers (open ends as the widest).</summary>
    internal static void AddDayRange(NpgsqlCommand command, FigureQuery query)
    {
        // Both ends are inclusive, so From and To on the same date select that one day. 1970-01-02
        // becomes 1. The range must be added before other parameters, as the queries call it $1
        // and $2.
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = query.From is DateOnly f ? f.DayNumber - EpochDay : int.MinValue });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = query.To is DateOnly t ? t.DayNumber - EpochDay : int.MaxValue });
    }
}
