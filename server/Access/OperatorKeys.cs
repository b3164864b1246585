using System.Security.Cryptography;
using System.Text;
using Backend.Storage;

namespace Backend.Access;

/// <summary>Making operators' keys and the digests they are stored and looked up by.</summary>
public static class OperatorKeys
{
    private const string Prefix = "cdk_";

    /// <summary>A new random key (256 bits), in a form that can be typed and pasted.</summary>
    public static string NewKey() => Prefix + Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A new random sign-in session token.</summary>
    public static string NewSessionToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The stored form of a key or token. Both are long random values, so one round of SHA-256 keeps them from being
    /// read back out of the database; a slow password hash adds nothing here and would cost every request.
    /// </summary>
    public static byte[] Digest(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        return SHA256.HashData(Encoding.UTF8.GetBytes(secret.Trim()));
    }

    /// <summary>Makes a key named <paramref name="name"/> in <paramref name="store"/>; null when that name is taken.</summary>
    public static async Task<string?> CreateAsync(IOperatorKeyStore store, string name, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        string key = NewKey();
        return await store.AddAsync(name, Digest(key), DateTimeOffset.UtcNow, cancellationToken).ConfigureAwait(false) ? key : null;
    }

    /// <summary>
    /// The key in <paramref name="path"/> when it is one of the store's, or else a new one written there (readable by
    /// this user only): the embedded backend makes its own key at its first start and keeps it beside its database.
    /// </summary>
    public static async Task<string> EnsureKeyFileAsync(IOperatorKeyStore store, string path, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (File.Exists(path))
        {
            string existing = (await File.ReadAllTextAsync(path, cancellationToken).ConfigureAwait(false)).Trim();
            if (existing.Length > 0 && await store.FindAsync(Digest(existing), cancellationToken).ConfigureAwait(false) != null) return existing;
        }
        string? key = null;
        for (int attempt = 0; key == null; attempt++)
            key = await CreateAsync(store, attempt == 0 ? "embedded" : $"embedded-{attempt + 1}", cancellationToken).ConfigureAwait(false);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var file = new FileStream(path, options))
        await using (var writer = new StreamWriter(file))
        {
            await writer.WriteLineAsync(key.AsMemory(), cancellationToken).ConfigureAwait(false);
        }
        return key;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
