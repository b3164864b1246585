namespace Quorvin.Plugins;

/// <summary>The access token of a social login, read-only after creation.</summary>
public sealed class FacebookAccessToken(string tokenString, string userId, DateTime expirationTime, IReadOnlyList<string> permissions)
{
    public string TokenString { get; } = tokenString;

    public string UserId { get; } = userId;

    public DateTime ExpirationTime { get; } = expirationTime;

    public IReadOnlyList<string> Permissions { get; } = [.. permissions];
}
