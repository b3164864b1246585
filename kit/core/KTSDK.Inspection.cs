using Engine;
using Quorvin;
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>Operations a host's debug screens (and the kit inspector) use to drive the kit.</summary>
public sealed partial class KTSDK
{
    /// <summary>
    /// Sets one consent status through the consent service, then tells what depends on it: the provider check runs
    /// again, the ads provider hears the privacy-policy consent, the analytics plug-in and attribution the analytics one.
    /// </summary>
    public static void SetConsentStatus(ConsentType type, ConsentStatus status)
    {
        KTSDK? kit = Instance;
        IConsentService? consent = kit?._consent ?? Core.GetService<IConsentService>();
        if (kit == null || consent == null) return;
        consent.SetConsentStatus(type, status);
        bool granted = status == ConsentStatus.Granted;
        if (type == ConsentType.PrivacyPolicy) TellProvider(kit.adsProvider, granted);
        if (type == ConsentType.Analytics && status != ConsentStatus.Unknown)
        {
            FirebaseBinding.SetConsent(granted);
            kit.appsFlyer?.ChangeConsent(granted);
        }
        kit.OnConsentStatusChanged(type, status);
    }

    // A started mediation SDK hears a change through the provider's ChangeConsent; before that SetConsent is enough.
    private static void TellProvider(IAdsProvider? provider, bool granted)
    {
        switch (provider)
        {
            case MoPubProvider mopub: mopub.ChangeConsent(granted); break;
            case IronSourceProvider ironSource: ironSource.ChangeConsent(granted); break;
            case null: break;
            default: provider.SetConsent(granted); break;
        }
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
