using Device.Ads;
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

    public static readonly string[] MoPubIds = ["rewarded-unit", "interstitial-unit", "banner-unit"];

    private ProviderRig(string kind, AdsSettings settings, byte[]? configuration)
    {
        Kind = kind;
        var profile = new DeviceProfile();
        profile.SetSection(AdsSettings.SharedSectionName, settings);
        Kit = new KitHost(configuration, profile);
        SimulatedAdSettings.Register();
        KTSDK kit = KTSDK.Instance!;
        switch (kind)
        {
            case MoPub:
                Provider = new SceneObject(MoPubProvider.ObjectName, kit.Transform).AddComponent<MoPubProvider>();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such provider.");
        }
        Events = new ProviderEvents(Provider);
    }

    public static ProviderRig Create(string kind, AdsSettings? settings = null, byte[]? configuration = null) =>
        new(kind, settings ?? new AdsSettings(), configuration);

    public string Kind { get; }
    public KitHost Kit { get; }
    public IAdsProvider Provider { get; }
    public ProviderEvents Events { get; }

    /// <summary>Whether the provider fails a video it does not have within the <c>ShowVideo</c> call.</summary>
    public bool FailsMissingVideoWithinCall => false;

    /// <summary>The argument the display and fail events carry for a show at <paramref name="placement"/>.</summary>
    public string InterstitialPlacement(string placement) => placement;

    public string VideoPlacement(string placement) => placement;

    public void Start(bool consent = true, bool autoInterstitialCaching = true)
    {
        Events.Call(() =>
        {
            Provider.SetConsent(consent);
            Provider.Initialize(Kind == MoPub ? MoPubIds : [], autoInterstitialCaching);
        });
    }

    public void Step(int frames = 1) => Kit.Host.Step(frames);

    public void StepSeconds(float seconds) => Kit.Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, float seconds = 10f) =>
        Kit.Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Kit.Host.Delta));

    public void Dispose() => Kit.Dispose();
}
