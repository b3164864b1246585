/*
 * Keeps the keys operators sign in with and the sessions opened by them, both looked up by digest.
 * Changes go through the database's single writer connection, and lookups open a reader each and
 * return finished tasks. A key is revoked by marking its row, not by deleting it, and both lookups
 * pass over marked keys. Every read that yields a key ends in Read, which relies on one shared
 * column order.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>Operators' key digests in "operator_keys" and sign-in sessions in "operator_sessions".</summary>
internal sealed class SqliteOperatorKeyStore : IOperatorKeyStore
{
    private readonly SqliteDatabase _database;

    public SqliteOperatorKeyStore(SqliteDatabase database) => _database = database;

    /// <summary>
    /// False means the row was ignored because it clashed with an existing one; nothing is changed
    /// then. The digest is stored as given, so callers must compute it the same way here and in
    /// FindAsync.
    /// </summary>
    public Task<bool> AddAsync(string name, byte[] digest, DateTimeOffset createdAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(connection =>
        {
            using SqliteCommand insert = connection.CreateCommand();
            insert.CommandText = "INSERT OR IGNORE INTO operator_keys (name, digest, created_at) VALUES ($name, $digest, $at)";
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$digest", digest);
            insert.Parameters.AddWithValue("$at", createdAt.ToUnixTimeMilliseconds());
            return insert.ExecuteNonQuery() == 1;
        }, cancellationToken);

    /// <summary>
    /// Null stands for an unknown digest and for a revoked key alike, so the caller cannot tell
    /// them apart.
    /// </summary>
    public Task<OperatorKey?> FindAsync(byte[] digest, CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT id, name, created_at, revoked_at FROM operator_keys WHERE digest = $digest AND revoked_at IS NULL";
        select.Parameters.AddWithValue("$digest", digest);
        return Task.FromResult(ReadOne(select));
    }

    /// <summary>
    /// Unlike the lookups, this includes revoked keys, with the time of their revocation.
    /// </summary>
    public Task<IReadOnlyList<OperatorKey>> ListAsync(CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT id, name, created_at, revoked_at FROM operator_keys ORDER BY name";
        var keys = new List<OperatorKey>();
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read()) keys.Add(Read(reader));
        return Task.FromResult<IReadOnlyList<OperatorKey>>(keys);
    }

    /// <summary>
    /// Ends the key's sessions and marks the key in one transaction, so no reader sees one change
    /// without the other.
    /// </summary>
    public Task<bool> RevokeAsync(string name, DateTimeOffset revokedAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(connection =>
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand revoke = connection.CreateCommand();
            revoke.Transaction = transaction;
            // The IS NULL condition keeps the time of the first revocation when the same name is
            // revoked again.
            revoke.CommandText = """
                DELETE FROM operator_sessions WHERE key_id IN (SELECT id FROM operator_keys WHERE name = $name);
                UPDATE operator_keys SET revoked_at = $at WHERE name = $name AND revoked_at IS NULL;
                """;
            revoke.Parameters.AddWithValue("$name", name);
            revoke.Parameters.AddWithValue("$at", revokedAt.ToUnixTimeMilliseconds());
            bool revoked = revoke.ExecuteNonQuery() > 0;
            transaction.Commit();
            return revoked;
        }, cancellationToken);

    public Task AddSessionAsync(byte[] tokenDigest, long keyId, DateTimeOffset expiresAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(connection =>
        {
            using SqliteCommand insert = connection.CreateCommand();
            // Expired sessions go as new ones come, so the table stays the size of the sessions in use.
            insert.CommandText = """
                DELETE FROM operator_sessions WHERE expires_at < $now;
                INSERT INTO operator_sessions (digest, key_id, expires_at) VALUES ($digest, $key, $expires);
                """;
            // The clean-up goes by this machine's clock, while FindSessionAsync is told the time
            // by its caller.
            insert.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$digest", tokenDigest);
            insert.Parameters.AddWithValue("$key", keyId);
            insert.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
            // WriteAsync needs a callback that returns a value; the count is dropped because the
            // method promises only a Task.
            return insert.ExecuteNonQuery();
        }, cancellationToken);

    /// <summary>
    /// Returns the key behind the session, not the session itself, or null when there is none to
    /// accept.
    /// </summary>
    public Task<OperatorKey?> FindSessionAsync(byte[] tokenDigest, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        using SqliteConnection connection = _database.OpenReader();
        using SqliteCommand select = connection.CreateCommand();
        // The expiry is checked here because rows stay in the table until the next sign-in clears
        // them. A session expiring exactly at $now is already over. Checking revoked_at as well
        // refuses a session whose row was added after its key was revoked.
        select.CommandText = """
            SELECT k.id, k.name, k.created_at, k.revoked_at FROM operator_sessions s JOIN operator_keys k ON k.id = s.key_id
            WHERE s.digest = $digest AND s.expires_at > $now AND k.revoked_at IS NULL
            """;
        select.Parameters.AddWithValue("$digest", tokenDigest);
        select.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return Task.FromResult(ReadOne(select));
    }

    /// <summary>
    /// Takes the first row, or null when there is none. It closes the reader, while the command
    /// stays the caller's to dispose.
    /// </summary>
    private static OperatorKey? ReadOne(SqliteCommand select)
    {
        using SqliteDataReader reader = select.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>
    /// Expects id, name, created_at and revoked_at in that order, so each SELECT feeding it must
    /// keep to it. A NULL revoked_at means the key is still in force.
    /// </summary>
    private static OperatorKey Read(SqliteDataReader reader) => new(reader.GetInt64(0), reader.GetString(1),
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
        reader.IsDBNull(3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
}
