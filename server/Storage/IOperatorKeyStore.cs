namespace Backend.Storage;

/// <summary>
/// The operators' keys (only their digests are stored) and the sign-in sessions made with them. Kept in the
/// database, so every instance on it knows every key and session.
/// </summary>
public interface IOperatorKeyStore
{
    /// <summary>Adds a key under <paramref name="name"/>; false when a key of that name exists (revoked or not).</summary>
    Task<bool> AddAsync(string name, byte[] digest, DateTimeOffset createdAt, CancellationToken cancellationToken = default);

    /// <summary>The key, not revoked, whose digest is <paramref name="digest"/>.</summary>
    Task<OperatorKey?> FindAsync(byte[] digest, CancellationToken cancellationToken = default);

    /// <summary>Every key, revoked ones too, by name.</summary>
    Task<IReadOnlyList<OperatorKey>> ListAsync(CancellationToken cancellationToken = default);

    /// <summary>Revokes the key named <paramref name="name"/> and ends its sessions; false when there is none.</summary>
    Task<bool> RevokeAsync(string name, DateTimeOffset revokedAt, CancellationToken cancellationToken = default);

    /// <summary>Records a sign-in session of key <paramref name="keyId"/> under the digest of its token.</summary>
    Task AddSessionAsync(byte[] tokenDigest, long keyId, DateTimeOffset expiresAt, CancellationToken cancellationToken = default);

    /// <summary>The key of an unexpired session whose token digest is <paramref name="tokenDigest"/>, if not revoked since.</summary>
    Task<OperatorKey?> FindSessionAsync(byte[] tokenDigest, DateTimeOffset now, CancellationToken cancellationToken = default);
}
