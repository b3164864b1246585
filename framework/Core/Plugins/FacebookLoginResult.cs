namespace Quorvin.Plugins;

/// <summary>The outcome of a social login.</summary>
public sealed class FacebookLoginResult(FacebookAccessToken? accessToken)
{
    public FacebookAccessToken? AccessToken { get; } = accessToken;
}
