using Device.AppsFlyer;
using Device.Firebase;
using Device.Privacy;
using Device.Profile;
using Engine;
using Engine.Hosting;
using Quorvin;
using Quorvin.Native;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

/// <summary>
/// The kit as the app runs it: a fresh engine on a data directory, the simulated phone, the framework started
/// with the per-frame host, consent, crash reporting and push messaging, then the kit. The local configuration
/// has every required key unless the test leaves some out.
/// </summary>
internal sealed class KitWorld : IDisposable
{
    public static readonly (string, object)[] RequiredKeys =
    [
        ("Facebook_appId", "123456789012345"),
        ("AppsFlyer_appId", "com.vantrel.cargodash"),
        ("AppsFlyer_devKey", "devKey123"),
        ("IronSource_id", "is-app-key"),
        ("MoPub_rewarded", "mp-rewarded"),
        ("MoPub_interstitial", "mp-interstitial"),
        ("MoPub_banner", "mp-banner"),
    ];

    private readonly KitHost _kit;

    /// <param name="consent">Analytics consent before the start: Unknown leaves the popup unanswered, Granted accepts it at once, Denied is stored from an earlier launch.</param>
    /// <param name="profile">The simulated phone; the default one when null.</param>
    /// <param name="local">Local configuration entries set over the required ones.</param>
    /// <param name="without">Local configuration keys left out.</param>
    /// <param name="dataDirectory">The data directory; a fresh temporary one when null.</param>
    /// <param name="start">Whether the kit starts at once.</param>
    public KitWorld(ConsentStatus consent, DeviceProfile? profile = null, (string, object)[]? local = null,
        string[]? without = null, string? dataDirectory = null, bool start = true)
    {
        SynchronizationContext.SetSynchronizationContext(null);
        profile ??= new DeviceProfile();
        if (!profile.Sections.ContainsKey(PrivacySettings.SectionName))
        {
            profile.SetSection(PrivacySettings.SectionName, new PrivacySettings
            {
                PopupAnswer = consent == ConsentStatus.Granted ? PopupAnswer.Accept : PopupAnswer.Never,
                AcceptDelay = 0f,
            });
        }
        Dictionary<string, object> entries = RequiredKeys.ToDictionary(static e => e.Item1, static e => e.Item2);
        foreach ((string key, object value) in local ?? []) entries[key] = value;
        foreach (string key in without ?? []) entries.Remove(key);
        _kit = new KitHost(Plists.Xml(Plists.Dictionary([.. entries.Select(static kv => (kv.Key, kv.Value))])), profile, dataDirectory);
        PrivacyPlugin.Register();
        Log = new LogCapture(LogLevel.Info);
        if (consent == ConsentStatus.Denied)
        {
            Preferences.SetInt("consent_status_PrivacyPolicy", (int)ConsentStatus.Granted);
            Preferences.SetInt("consent_status_Analytics", (int)ConsentStatus.Denied);
        }
        KTSDK.InitializationStartEvent += () => AdsStartedAt ??= Time.RealtimeSinceStartup;
        if (start) Start();
    }

    /// <summary>Real seconds at which the analytics consent was settled (0 when it was stored); null while unknown.</summary>
    public float? ConsentAt { get; private set; }

    /// <summary>Whether attribution and remote configuration had started when the kit heard of the consent.</summary>
    public (bool Attribution, bool RemoteConfig)? StartedWithConsent { get; private set; }

    /// <summary>
    /// Steps frames until the condition holds. The consent service finishes some work on pool threads, so past
    /// the frame budget the wait goes on in real time for a while before it gives up.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.Delta);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames && clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Host.Step();
            if (i >= frames) Thread.Sleep(1);
        }
        return true;
    }

    private void OnConsentChanged(ConsentType type, ConsentStatus status)
    {
        if (type != ConsentType.Analytics || status == ConsentStatus.Unknown || ConsentAt != null) return;
        ConsentAt = Time.RealtimeSinceStartup;
        StartedWithConsent = (Has(AppsFlyerProvider.ObjectName), FirebaseRemoteConfig.FirebaseConfigInitialized);
    }

    public HeadlessHost Host => _kit.Host;

    public LogCapture Log { get; }

    /// <summary>Real seconds since the engine started at which ads initialisation began; null before.</summary>
    public float? AdsStartedAt { get; private set; }

    public void Start()
    {
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(ConsentService), typeof(FirebaseCrashlyticsService), typeof(FirebaseMessagingService)]);
        KTSDK.StartKTSDK();
        if (Consent.GetConsentStatus(ConsentType.Analytics) != ConsentStatus.Unknown)
        {
            ConsentAt = Time.RealtimeSinceStartup;
            StartedWithConsent = (Has(AppsFlyerProvider.ObjectName), FirebaseRemoteConfig.FirebaseConfigInitialized);
        }
        else
        {
            Consent.ConsentStatusChanged += OnConsentChanged;
        }
    }

    public IConsentService Consent => Quorvin.Core.GetService<IConsentService>()!;

    public KitSnapshot State => KTSDK.GetSnapshot();

    public bool Has(string childName) => SceneObject.Find(childName, includeInactive: true) != null;

    public IEnumerable<FirebaseCall> Calls(string call) => FirebaseCallLog.Calls.Where(c => c.Call == call);

    public IReadOnlyDictionary<string, string> UserProperties =>
        Calls("setUserProperty").GroupBy(static c => c.Name!).ToDictionary(static g => g.Key, static g => (string)g.Last().Arguments[1]!);

    public IEnumerable<string> AppsFlyerOperations => AppsFlyerSdk.Calls.Select(static c => c.Operation);

    public void Dispose()
    {
        Log.Dispose();
        Quorvin.Core.Shutdown();
        _kit.Dispose();
    }
}
