using Engine;
using Quorvin;
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>Operations a host's debug screens (and the kit inspector) use to drive the kit.</summary>
public sealed partial class KTSDK
{
    /// <summary>
    /// Sets one consent status through the consent service, which announces nothing itself, then tells what depends
    /// on it as any other change is told: the provider check runs again and every SDK hears the new consent.
    /// </summary>
    public static void SetConsentStatus(ConsentType type, ConsentStatus status)
    {
        KTSDK? kit = Instance;
        IConsentService? consent = kit?._consent ?? Core.GetService<IConsentService>();
        if (kit == null || consent == null) return;
        consent.SetConsentStatus(type, status);
        kit.OnConsentStatusChanged(type, status);
    }

    /// <summary>Fetches the remote configuration again (it must have started).</summary>
    public static void FetchRemoteConfig()
    {
        if (Instance == null) return;
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
    }

    /// <summary>
    /// Deletes the saved preferences (progress, consent, the kit's first-launch flags) and has the host restart the
    /// app as on a first launch: the rest of the saved files go with the restart. Without a host that can restart,
    /// the app quits and its next start is a first launch.
    /// </summary>
    public static void ClearDataAndRestart()
    {
        if (Instance == null) return;
        EngineLog.Warning("KTSDK: all saved data cleared; the app starts again as on a first launch.");
        Preferences.DeleteAll();
        Preferences.Flush();
        if (!AppInfo.RestartAsFirstLaunch()) AppInfo.Quit();
    }
}
