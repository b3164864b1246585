/*
 * Builds the PostgreSQL tables behind the backend and records which version a database has
 * reached. MigrateAsync works on one connection throughout: it takes the lock, reads the stored
 * version, runs the missing entries of Steps in order and gives the lock back in a finally.
 * ExecuteAsync sends the statements whose result is not needed, inside a transaction or without
 * one. The migration has to finish before other code uses these tables.
 */
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>
/// The tables, versioned in "backend_schema": each step brings a database of the version before it up to the next
/// one in one transaction. Instances starting side by side take turns under an advisory lock, so one migrates and
/// the others find the work done.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Must equal the number of entries in Steps, since the migration loop indexes that array up to
    /// Version - 1. Add a step and raise this number together.
    /// </summary>
    public const int Version = 1;

    // Any number of instances share these tables; one advisory lock number is the schema's.
    private const long MigrationLock = 0x4361_7267_6F44_0001;

    /// <summary>
    /// Takes an empty database to version 1. A database already at version 1 does not run this text
    /// again, so a later change to a table belongs in a new step. No partition of impressions is
    /// made here, and PostgreSQL refuses a row whose event_day falls in none. The index on id is
    /// not unique because a unique index on a partitioned table must include the partition column;
    /// distinct ids come from the shared sequence.
    /// </summary>
    private const string Version1 = """
        CREATE SEQUENCE impressions_id_seq;
        -- Partitioned by the day the game tracked the record (days since 1970-01-01, UTC): the content key is unique
        -- within a day's partition, and a resend carries its first copy's "event_timestamp", so it meets that key.
        CREATE TABLE impressions (
            id bigint NOT NULL DEFAULT nextval('impressions_id_seq'),
            event_day integer NOT NULL,
            received_at timestamptz NOT NULL,
            channel text NOT NULL,
            app_id text NOT NULL,
            install_id text NOT NULL,
            mediation text NOT NULL,
            network text NOT NULL,
            revenue_nanos bigint,
            currency text NOT NULL,
            event_time timestamptz NOT NULL,
            record text NOT NULL,
            content_key text NOT NULL,
            UNIQUE (event_day, content_key)
        ) PARTITION BY RANGE (event_day);
        ALTER SEQUENCE impressions_id_seq OWNED BY impressions.id;
        CREATE INDEX impressions_id ON impressions (id);
        CREATE INDEX impressions_app ON impressions (app_id, id);
        CREATE INDEX impressions_install ON impressions (install_id, id);
        CREATE INDEX impressions_event_time ON impressions USING brin (event_time);

        CREATE TABLE impression_rollups (
            day integer NOT NULL,
            app_id text NOT NULL,
            mediation text NOT NULL,
            network text NOT NULL,
            currency text NOT NULL,
            impressions bigint NOT NULL,
            revenue_nanos bigint NOT NULL,
            PRIMARY KEY (day, app_id, mediation, network, currency)
        );

        CREATE TABLE crosspromo_hits (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            received_at timestamptz NOT NULL,
            kind text NOT NULL,
            creation_id text NOT NULL,
            app_id text NOT NULL,
            unit text NOT NULL,
            placement text NOT NULL,
            install_id text NOT NULL,
            source text NOT NULL
        );
        CREATE INDEX crosspromo_hits_guard ON crosspromo_hits (kind, creation_id, placement, source, received_at);
        CREATE TABLE crosspromo_funnel (
            day integer NOT NULL,
            creation_id text NOT NULL,
            app_id text NOT NULL,
            unit text NOT NULL,
            placement text NOT NULL,
            impressions bigint NOT NULL,
            clicks bigint NOT NULL,
            PRIMARY KEY (day, creation_id, unit, placement)
        );

        CREATE TABLE operator_keys (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            name text NOT NULL UNIQUE,
            digest bytea NOT NULL UNIQUE,
            created_at timestamptz NOT NULL,
            revoked_at timestamptz
        );
        CREATE TABLE operator_sessions (
            digest bytea PRIMARY KEY,
            key_id bigint NOT NULL REFERENCES operator_keys (id),
            expires_at timestamptz NOT NULL
        );
        """;

    /// <summary>
    /// Indexed by the version a database is at: Steps[0] leads from 0 to 1.
    /// </summary>
    private static readonly string[] Steps = [Version1];

    public static async Task MigrateAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // The lock belongs to the session, not to a transaction, so it outlasts the commits below
        // and has to be released on this same connection.
        await ExecuteAsync(connection, null, $"SELECT pg_advisory_lock({MigrationLock})", cancellationToken).ConfigureAwait(false);
        try
        {
            await ExecuteAsync(connection, null, "CREATE TABLE IF NOT EXISTS backend_schema (version integer NOT NULL)", cancellationToken).ConfigureAwait(false);
            int version;
            // MAX over an empty table is NULL, so a fresh database reads as version 0.
            await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM backend_schema", connection))
                version = Convert.ToInt32(await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            // An older server stops here rather than work on tables it does not know; the finally
            // still releases the lock.
            if (version > Version)
                throw new InvalidOperationException($"The database is of version {version}, newer than this server's {Version}: run a newer server.");
            // With the database at 0 and Version at 1 this runs Steps[0] once; with both at 1 it
            // does nothing.
            for (int step = version; step < Version; step++)
            {
                await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, Steps[step], cancellationToken).ConfigureAwait(false);
                // Replacing the row inside the step's own transaction ties the number to the
                // tables: if the step fails, both roll back and the next start tries again from
                // the same version.
                await ExecuteAsync(connection, transaction, "DELETE FROM backend_schema; INSERT INTO backend_schema (version) VALUES (" + (step + 1) + ")",
                    cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            // A cancelled migration must still give the lock up, so the caller's token is not used
            // here.
            await ExecuteAsync(connection, null, $"SELECT pg_advisory_unlock({MigrationLock})", CancellationToken.None).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sends the text as it stands, without parameters; the calls above build it from constants and
    /// integers.
    /// </summary>
    internal static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
