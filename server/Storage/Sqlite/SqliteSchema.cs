/*
 * Brings a SQLite database up to the table layout this server works with. Migrate reads the number
 * kept in user_version, refuses a database whose number is above Version, and otherwise runs the
 * missing entries of Steps in order, each in its own transaction that also stores the new number.
 * It has to run before anything uses the tables, and a database already at Version passes through
 * unchanged.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>
/// The tables, versioned by SQLite's user_version: each step brings a database of the version before it up to the
/// next one inside one transaction, so a database made by an older server keeps its records and gains the rest.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>Version 1: the first tables (impressions, hits); version 2: roll-ups, ids per record, guarded hits, keys.</summary>
    public const int Version = 2;

    /// <summary>
    /// Times come in two units: Version2 divides event_time by 86400 and the hits' received_at by
    /// 86400000 to get a day, so the first holds seconds and the second milliseconds. The UNIQUE
    /// content_key keeps a record with the same key from being stored twice.
    /// </summary>
    private const string Version1 = """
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
        CREATE TABLE IF NOT EXISTS crosspromo_hits (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            kind TEXT NOT NULL,
            creation_id TEXT NOT NULL,
            app_id TEXT NOT NULL
        );
        """;

    /// <summary>
    /// The order matters: the UPDATE fills app_id and revenue_nanos before the roll-up groups by
    /// the one and sums the other. Revenue becomes whole billionths, rounded first because the cast
    /// alone would drop the fraction: 0.0125 gives 12500000. A NULL revenue, or a record that is
    /// not valid JSON, leaves revenue_nanos NULL, so the row still counts as an impression but adds
    /// 0. In the funnel a comparison yields 1 or 0, so SUM counts the hits of that kind; app_id is
    /// outside the primary key, so MIN picks one per group.
    /// </summary>
    private const string Version2 = """
        ALTER TABLE impressions ADD COLUMN app_id TEXT NOT NULL DEFAULT '';
        ALTER TABLE impressions ADD COLUMN install_id TEXT NOT NULL DEFAULT '';
        ALTER TABLE impressions ADD COLUMN revenue_nanos INTEGER;
        UPDATE impressions SET
            app_id = COALESCE(json_extract(record, '$.app_id'), ''),
            install_id = COALESCE(json_extract(record, '$.appsflyer_id'), ''),
            revenue_nanos = CAST(ROUND(revenue * 1000000000) AS INTEGER)
            WHERE json_valid(record);
        CREATE INDEX impressions_app ON impressions(app_id, id);
        CREATE INDEX impressions_install ON impressions(install_id, id);

        CREATE TABLE impression_rollups (
            day INTEGER NOT NULL,
            app_id TEXT NOT NULL,
            mediation TEXT NOT NULL,
            network TEXT NOT NULL,
            currency TEXT NOT NULL,
            impressions INTEGER NOT NULL,
            revenue_nanos INTEGER NOT NULL,
            PRIMARY KEY (day, app_id, mediation, network, currency)
        ) WITHOUT ROWID;
        INSERT INTO impression_rollups
            SELECT event_time / 86400, app_id, mediation, network, currency, COUNT(*), COALESCE(SUM(revenue_nanos), 0)
            FROM impressions GROUP BY 1, 2, 3, 4, 5;

        ALTER TABLE crosspromo_hits ADD COLUMN unit TEXT NOT NULL DEFAULT '';
        ALTER TABLE crosspromo_hits ADD COLUMN placement TEXT NOT NULL DEFAULT '';
        ALTER TABLE crosspromo_hits ADD COLUMN install_id TEXT NOT NULL DEFAULT '';
        ALTER TABLE crosspromo_hits ADD COLUMN source TEXT NOT NULL DEFAULT '';
        CREATE INDEX crosspromo_hits_guard ON crosspromo_hits(kind, creation_id, placement, source, received_at);
        CREATE TABLE crosspromo_funnel (
            day INTEGER NOT NULL,
            creation_id TEXT NOT NULL,
            app_id TEXT NOT NULL,
            unit TEXT NOT NULL,
            placement TEXT NOT NULL,
            impressions INTEGER NOT NULL,
            clicks INTEGER NOT NULL,
            PRIMARY KEY (day, creation_id, unit, placement)
        ) WITHOUT ROWID;
        INSERT INTO crosspromo_funnel
            SELECT received_at / 86400000, creation_id, MIN(app_id), unit, placement,
                   SUM(kind = 'impression'), SUM(kind = 'click')
            FROM crosspromo_hits GROUP BY 1, 2, 4, 5;

        CREATE TABLE operator_keys (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL UNIQUE,
            digest BLOB NOT NULL UNIQUE,
            created_at INTEGER NOT NULL,
            revoked_at INTEGER
        );
        CREATE TABLE operator_sessions (
            digest BLOB PRIMARY KEY,
            key_id INTEGER NOT NULL REFERENCES operator_keys(id),
            expires_at INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// The entry at index n takes version n to n + 1, so there must be as many entries as Version
    /// says, in this order. A database past a step does not run it again, so a later change to the
    /// tables needs a new entry and a higher Version.
    /// </summary>
    private static readonly string[] Steps = [Version1, Version2];

    public static void Migrate(SqliteConnection connection)
    {
        int version = UserVersion(connection);
        if (version > Version)
            throw new InvalidOperationException($"The database is of version {version}, newer than this server's {Version}: run a newer server.");
        // A database made before versions were kept has the first tables already (CREATE ... IF NOT EXISTS).
        for (int step = version; step < Version; step++)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using (SqliteCommand command = connection.CreateCommand())
            {
                // The command can only execute if it carries the transaction that is open on its
                // connection.
                command.Transaction = transaction;
                command.CommandText = Steps[step] + $"\nPRAGMA user_version = {(step + 1).ToString(CultureInfo.InvariantCulture)};";
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    private static int UserVersion(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        // SQLite answers 0 where no number was ever set, so a new file starts at the first step.
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
