/*
 * Keeps operators' keys and the sessions opened with them, looked up only by digest, so callers
 * must hash a key or token the same way when storing and when finding it. A key is added once,
 * found while it is not revoked, and marked rather than deleted when revoked. A session points to
 * its key and is good only while it has not expired and that key still stands. The methods that
 * return keys share ReadAsync, which fixes the order of the selected columns.
 */
using Npgsql;

namespace Backend.Storage.Postgres;

/// <summary>Operators' key digests in "operator_keys" and sign-in sessions in "operator_sessions", shared by every instance.</summary>
internal sealed class PostgresOperatorKeyStore : IOperatorKeyStore
{
    /// <summary>
    /// ReadAsync takes these by position. FindSessionAsync spells out the same four in the same
    /// order with a table prefix, so a change here must be made in all three places.
    /// </summary>
    private const string KeyColumns = "id, name, created_at, revoked_at";

    private readonly NpgsqlDataSource _dataSource;

    public PostgresOperatorKeyStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    /// <summary>
    /// Returns false when a unique constraint of the table already holds such a key: the conflict
    /// is swallowed by the statement, no row is affected, and the existing key stays as it was.
    /// </summary>
    public async Task<bool> AddAsync(string name, byte[] digest, DateTimeOffset createdAt, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand insert = _dataSource.CreateCommand(
            "INSERT INTO operator_keys (name, digest, created_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING");
        insert.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        insert.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = digest });
        insert.Parameters.Add(PostgresCrossPromoHitStore.Time(createdAt));
        return await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Gives null both for an unknown digest and for a revoked key, so a caller cannot tell the two
    /// apart.
    /// </summary>
    public async Task<OperatorKey?> FindAsync(byte[] digest, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand select = _dataSource.CreateCommand($"SELECT {KeyColumns} FROM operator_keys WHERE digest = $1 AND revoked_at IS NULL");
        select.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = digest });
        return (await ReadAsync(select, cancellationToken).ConfigureAwait(false)).FirstOrDefault();
    }

    /// <summary>
    /// Includes revoked keys, which carry the time they were revoked.
    /// </summary>
    public async Task<IReadOnlyList<OperatorKey>> ListAsync(CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand select = _dataSource.CreateCommand($"SELECT {KeyColumns} FROM operator_keys ORDER BY name");
        return await ReadAsync(select, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Ends the key's sessions and marks it revoked in one transaction, so no one sees the one
    /// without the other. Returns false when the name is unknown or the key was revoked before.
    /// </summary>
    public async Task<bool> RevokeAsync(string name, DateTimeOffset revokedAt, CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Runs whatever the state of the key, so revoking a second time still clears any session
        // left behind.
        await using (var end = new NpgsqlCommand(
            "DELETE FROM operator_sessions WHERE key_id IN (SELECT id FROM operator_keys WHERE name = $1)", connection, transaction))
        {
            end.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            await end.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        bool revoked;
        // The check for null keeps the first revocation time: a second call changes no row and
        // reports false.
        await using (var revoke = new NpgsqlCommand(
            "UPDATE operator_keys SET revoked_at = $2 WHERE name = $1 AND revoked_at IS NULL", connection, transaction))
        {
            revoke.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
            revoke.Parameters.Add(PostgresCrossPromoHitStore.Time(revokedAt));
            revoked = await revoke.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) > 0;
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return revoked;
    }

    /// <summary>
    /// Stores the digest of a session's token with the key it belongs to. The caller chooses the
    /// expiry.
    /// </summary>
    public async Task AddSessionAsync(byte[] tokenDigest, long keyId, DateTimeOffset expiresAt, CancellationToken cancellationToken = default)
    {
        // Expired sessions go as new ones come, so the table stays the size of the sessions in use.
        var batch = new NpgsqlBatch();
        await using (batch.ConfigureAwait(false))
        {
            // The sweep goes by the database's clock, while FindSessionAsync goes by the time its
            // caller passes. A row not yet swept is still refused there once it has expired.
            var sweep = new NpgsqlBatchCommand("DELETE FROM operator_sessions WHERE expires_at < now()");
            var insert = new NpgsqlBatchCommand("INSERT INTO operator_sessions (digest, key_id, expires_at) VALUES ($1, $2, $3)");
            insert.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = tokenDigest });
            insert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = keyId });
            insert.Parameters.Add(PostgresCrossPromoHitStore.Time(expiresAt));
            batch.BatchCommands.Add(sweep);
            batch.BatchCommands.Add(insert);
            await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            // The connection is opened only when the commands are ready. Npgsql runs a batch as
            // one implicit transaction, so if the insert fails the sweep is undone as well.
            batch.Connection = connection;
            await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns the key behind a session, or null. The expiry is strict: a session that ends exactly
    /// at now is over. Checking the key's revocation as well covers a session stored just after
    /// RevokeAsync had deleted the others.
    /// </summary>
    public async Task<OperatorKey?> FindSessionAsync(byte[] tokenDigest, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand select = _dataSource.CreateCommand("""
            SELECT k.id, k.name, k.created_at, k.revoked_at FROM operator_sessions s JOIN operator_keys k ON k.id = s.key_id
            WHERE s.digest = $1 AND s.expires_at > $2 AND k.revoked_at IS NULL
            """);
        select.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = tokenDigest });
        select.Parameters.Add(PostgresCrossPromoHitStore.Time(now));
        return (await ReadAsync(select, cancellationToken).ConfigureAwait(false)).FirstOrDefault();
    }

    /// <summary>
    /// Reads the result to its end into a list, so nothing stays open once the caller has it. No
    /// match gives an empty list, which the two find methods turn into null.
    /// </summary>
    private static async Task<List<OperatorKey>> ReadAsync(NpgsqlCommand select, CancellationToken cancellationToken)
    {
        var keys = new List<OperatorKey>();
        await using NpgsqlDataReader reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            keys.Add(new OperatorKey(reader.GetInt64(0), reader.GetString(1), reader.GetFieldValue<DateTimeOffset>(2),
                reader.IsDBNull(3) ? null : reader.GetFieldValue<DateTimeOffset>(3)));
        }
        return keys;
    }
}
