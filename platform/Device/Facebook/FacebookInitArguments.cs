namespace Device.Facebook;

/// <summary>What <see cref="FacebookSdk.Init"/> was given, kept for tests.</summary>
public sealed record FacebookInitArguments(
    string? AppId,
    string? ClientToken,
    bool Cookie,
    bool Logging,
    bool Status,
    bool Xfbml,
    bool FrictionlessRequests,
    string? AuthResponse,
    string JavascriptSdkLocale,
    bool HasHideHandler);
