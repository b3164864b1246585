namespace Vantrel.HyperCasual;

/// <summary>The kit's parameters as its parts read them: the remote value when it is not "", otherwise the local one.</summary>
internal static class KitParameters
{
    /// <summary>The remote value when it is not ""; otherwise the local one ("" when absent).</summary>
    public static string Get(string key)
    {
        string remote = FirebaseRemoteConfig.GetValueForKey(key);
        return remote.Length > 0 ? remote : LocalConfiguration.Get(key);
    }
}
