namespace Vantrel.HyperCasual;

/// <summary>The kit's parameters as the ad providers read them: the remote value first, then the local one.</summary>
internal static class AdParameters
{
    public static string Get(string key) => KTSDK.GetParameter(key);
}

/// <summary>Remote-only values (no local fallback), empty until remote configuration has them.</summary>
internal static class KTSDKRemote
{
    public static string GetValue(string key) => string.Empty;
}
