/*
 * Builds the common ground of the provider tests: the constructor prepares the device profile,
 * starts a KitHost with it, registers simulated SDKs, creates the provider chosen by kind and
 * attaches the event recorder. A test calls Create, adjusts what it needs, calls Start once to
 * initialise the provider, and then moves time with the step methods, which pass on to the kit's
 * host. Disposing the rig disposes the kit.
 */
using Device.Ads;
using Device.HuaweiAds;
using Device.AudienceNetwork;
using Device.Profile;
using Engine;
using Kit.Tests.Core;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

/// <summary>
/// A fresh engine with the kit and one ads provider over its simulated SDK, whose ads behave as the given settings
/// say; the provider's events are recorded from creation on.
/// </summary>
internal sealed class ProviderRig : IDisposable
{
    public const string MoPub = "MoPub";
    public const string IronSource = "IronSource";
    public const string Huawei = "Huawei";

    public static readonly string[] All = [MoPub, IronSource, Huawei];

    public const string HuaweiInterstitial = "interstitial-unit";
    public const string HuaweiVideo = "video-unit";
    public const string HuaweiBanner = "banner-unit";

    /// <summary>
    /// The order is part of the contract with Initialize: rewarded, interstitial, banner.
    /// </summary>
    public static readonly string[] MoPubIds = ["rewarded-unit", "interstitial-unit", "banner-unit"];

    private ProviderRig(string kind, AdsSettings settings, byte[]? configuration, DeviceProfile? profile)
    {
        Kind = kind;
        profile ??= new DeviceProfile();
        profile.SetSection(AdsSettings.SharedSectionName, settings);
        // Only Huawei gets a default configuration, because its unit ids come from there and not
        // from Initialize. A configuration passed by the test replaces it completely.
        if (kind == Huawei && configuration == null)
            configuration = Plists.Xml(Plists.Dictionary(("HUAWEI_ADS_INTERSTITIAL_ID", HuaweiInterstitial), ("HUAWEI_ADS_VIDEO_ID", HuaweiVideo),
                ("HUAWEI_ADS_BANNER_ID", HuaweiBanner), ("HUAWEI_ADS_TEST_MODE", "TRUE")));
        Kit = new KitHost(configuration, profile);
        SimulatedAdSettings.Register();
        SimulatedHuaweiAds.Register();
        // The instance is read only after the KitHost has been built, and the MoPub and ironSource
        // objects are placed under its transform.
        KTSDK kit = KTSDK.Instance!;
        switch (kind)
        {
            case MoPub:
                Provider = new SceneObject(MoPubProvider.ObjectName, kit.Transform).AddComponent<MoPubProvider>();
                break;
            case IronSource:
                Provider = new SceneObject(IronSourceProvider.ObjectName, kit.Transform).AddComponent<IronSourceProvider>();
                break;
            case Huawei:
                // The first delay doubles before it is used, so starting at 0.5 the service waits
                // 1, 2 and then 4 seconds.
                Provider = new HuaweiAdsService(0.5f, 0.5f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such provider.");
        }
        // The recorder is attached before Start, so events raised during Initialize are not
        // missed.
        Events = new ProviderEvents(Provider);
    }

    public static ProviderRig Create(string kind, AdsSettings? settings = null, byte[]? configuration = null, DeviceProfile? profile = null) =>
        new(kind, settings ?? new AdsSettings(), configuration, profile);

    public string Kind { get; }
    public KitHost Kit { get; }
    public IAdsProvider Provider { get; }
    public ProviderEvents Events { get; }

    /// <summary>Whether the provider fails a video it does not have within the <c>ShowVideo</c> call.</summary>
    public bool FailsMissingVideoWithinCall => Kind == Huawei;

    /// <summary>The argument the display and fail events carry for a show at <paramref name="placement"/>: the storefront provider's are its ad unit ids.</summary>
    public string InterstitialPlacement(string placement) => Kind == Huawei ? HuaweiInterstitial : placement;

    public string VideoPlacement(string placement) => Kind == Huawei ? HuaweiVideo : placement;

    public void Start(bool consent = true, bool autoInterstitialCaching = true)
    {
        // Going through Call marks events raised during initialisation as raised inside a call.
        Events.Call(() =>
        {
            // Consent is given before Initialize, so it is already known when the SDK is set up.
            Provider.SetConsent(consent);
            Provider.Initialize(Kind switch { MoPub => MoPubIds, IronSource => ["iron-key"], _ => [] }, autoInterstitialCaching);
        });
    }

    public void Step(int frames = 1) => Kit.Host.Step(frames);

    public void StepSeconds(float seconds) => Kit.Host.StepSeconds(seconds);

    /// <summary>
    /// Turns seconds into a frame limit, rounded up so that a partial frame still counts: 1 s at a
    /// Delta of 0.4 is 2.5 and gives 3 frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float seconds = 10f) =>
        Kit.Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Kit.Host.Delta));

    public void Dispose() => Kit.Dispose();
}
