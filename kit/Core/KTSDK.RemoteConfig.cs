using System.Collections;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Remote configuration: its start and the remote-first lookups.</summary>
public sealed partial class KTSDK
{
    /// <summary>The remote value of <paramref name="key"/>; "" when there is none.</summary>
    public static string GetRemoteParameter(string key) => FirebaseRemoteConfig.GetValueForKey(key) ?? string.Empty;

    /// <summary>The remote value when it is not ""; otherwise the local one ("" when absent).</summary>
    public static string GetParameter(string key)
    {
        string remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }

    private void InitRemoteConfig()
    {
        if (LocalNumber("delay_for_remote_config") is float delay && delay > 0f) StartRoutine(nameof(DelayRemoteConfig), DelayRemoteConfig(delay));
        else StartRemoteConfig();
    }

    private IEnumerator DelayRemoteConfig(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        StartRemoteConfig();
    }

    private void StartRemoteConfig()
    {
        if (FirebaseRemoteConfig.FirebaseConfigInitialized) return;
        CreateChild<FirebaseRemoteConfig>(FirebaseRemoteConfig.ObjectName);
        BackFromBackgroundEvent += FetchAfterBackground;
        FirebaseRemoteConfig.Initialize();
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent += OnRemoteConfigInitialized;
    }

    private static void FetchAfterBackground() => FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

    private static void OnRemoteConfigInitialized() => FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
}
