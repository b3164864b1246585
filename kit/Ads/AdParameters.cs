namespace Vantrel.HyperCasual;

/// <summary>The kit's parameters as the ad providers read them: the remote value first, then the local one.</summary>
internal static class AdParameters
{
    public static string Get(string key) => KTSDK.GetParameter(key);
}

