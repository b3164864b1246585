using System.Runtime.CompilerServices;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// The single entry point of the publisher's kit: one object "KTSDK" that survives scene loads, started once,
/// holding the local configuration and owning the start-up of everything else in the kit. The other parts of
/// this class are in the KTSDK.*.cs files.
/// </summary>
public sealed partial class KTSDK : Component, IBannerHost, IKitControls
{
    public const string ObjectName = "KTSDK";

    private static bool wasDestroyed;
    private static KTSDK? instance;
    private static bool initializationComplete;

    // Instance state, in the order the kit's start-up introduces it.
    private bool isPaused;

    /// <summary>The local configuration; null when the resource is missing or holds no dictionary.</summary>
    public Dictionary<string, object>? configuration;

    private IAdsProvider? adsProvider;
    private AppsFlyerProvider? appsFlyer;
    private AnalyticsTracker? analyticsTracker;
    private WhitelistMechanism? whitelistMechanism;
    // The kit keeps its region mechanism as it keeps its other parts; the mechanism then works on its own.
#pragma warning disable IDE0052
    private DeviceRegionMechanism? deviceRegionMechanism;
#pragma warning restore IDE0052
    private bool isFirstSession;
    private bool noAds;
    // Android shows no tracking-authorisation prompt, so this gate never closes here.
    private readonly bool shouldWaitForAttPopup = false;
    // The wait before ads has begun (it guards against starting it twice): read off the start's stage.
    private bool adsInitialized => _adsStage >= AdsStartStage.Starting;
    private AdsStartStage _adsStage;
    private bool fConsent;
    private InterstitialMechanism? interstitialMechanism;
    private RewardedMechanism? rewardedMechanism;
    private bool isFbCcpaSet;
    private bool reviewPopupShowed;
    private bool isFbInitStarted;

    static KTSDK() => EngineRuntime.RegisterReset(static () =>
    {
        wasDestroyed = false;
        instance = null;
        initializationComplete = false;
        ResetStartupState();
        ResetAdCounts();
    });

    // The parts look local values up without knowing the kit: through its instance, as its own lookups do (the
    // first one starts the kit). Wired as the assembly loads, since a part may look up before anything names KTSDK.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void WireLocalLookups() => LocalConfiguration.FindRunningWith(static () => Instance?.configuration);

    /// <summary>The kit, started on first use; null once its object was destroyed.</summary>
    public static KTSDK? Instance
    {
        get
        {
            if (wasDestroyed) return null;
            if (instance == null) StartKTSDK();
            return instance;
        }
    }

    /// <summary>True once ads initialisation has begun.</summary>
    public static bool InitializationComplete => initializationComplete;

    /// <summary>Starts the kit once; later calls, and calls after its object was destroyed, do nothing.</summary>
    public static void StartKTSDK()
    {
        if (wasDestroyed || instance != null) return;
        var obj = new SceneObject(ObjectName);
        KTSDK kit = obj.AddComponent<KTSDK>();
        instance = kit;
        SceneObject.DontDestroyOnLoad(obj);
        kit.configuration = LocalConfiguration.Load();
        kit.StartUp();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        StopListening();
        wasDestroyed = true;
        instance = null;
    }

    /// <summary>The local value under <paramref name="key"/> in its text form; "" when there is none.</summary>
    public static string GetLocalParameter(string key) => LocalConfiguration.Get(key);

    /// <summary>The app's store id; "" when absent.</summary>
    public static string GetAppId() => GetLocalParameter(LocalConfiguration.AppIdKey);

    /// <summary>Logs an analytics event without parameters.</summary>
    public static void SendEvent(string name)
    {
        if (Instance == null) return;
        FirebaseBinding.LogEvent(name);
    }

    /// <summary>Logs an analytics event with parameters; values of unsupported types are left out.</summary>
    public static void SendEvent(string name, IDictionary<string, object?> parameters)
    {
        if (Instance == null) return;
        FirebaseBinding.LogEvent(name, parameters);
    }

    /// <summary>Sets an analytics user property.</summary>
    public static void SetProperty(string name, string value)
    {
        if (Instance == null) return;
        FirebaseBinding.SetProperty(name, value);
    }

    /// <summary>Logs an "ad_fail" event for a rewarded video the host found missing at <paramref name="placement"/>.</summary>
    public static void TrackNoRewardedVideo(string placement)
    {
        KTSDK? kit = Instance;
        kit?.analyticsTracker?.TrackAdFail(AdType.rewarded, placement);
    }
}
