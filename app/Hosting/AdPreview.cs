using Engine;
using Vantrel.HyperCasual;

namespace Desktop.Hosting;

/// <summary>
/// Shows one ad through the kit's ads provider as soon as it has one ready (<c>--ad</c>), to look at ads in the
/// window and for screenshots. When the kit has made no provider after a few seconds, it makes the MoPub one
/// itself with the local ad unit ids.
/// </summary>
internal sealed class AdPreview : Component
{
    public const string ObjectName = "AdPreview";

    private const float ProviderWaitSeconds = 3f;
    private const string Placement = "preview";

    private string _kind = "interstitial";
    private float _startedAt;
    private IAdsProvider? _provider;
    private bool _shown;
    private bool _bannerAsked;
    private bool _bannerShown;

    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner"];

    public static void Begin(string kind)
    {
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent(new AdPreview { _kind = kind });
    }

    protected override void Awake() => _startedAt = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        if (_shown) return;
        _provider ??= FindProvider();
        if (_provider == null) return;
        switch (_kind)
        {
            case "banner":
                // Banners have no readiness query: ask again until the provider says one shows.
                if (!_bannerAsked)
                {
                    _bannerAsked = true;
                    _provider.BannerShowEvent += () => _bannerShown = true;
                }
                if (_bannerShown)
                {
                    _shown = true;
                    break;
                }
                _provider.ShowBanner();
                return;
            case "rewarded":
                if (!_provider.IsVideoAvailable(Placement)) return;
                _provider.ShowVideo(Placement);
                _shown = true;
                break;
            default:
                if (!_provider.IsInterstitialReady(Placement)) return;
                _provider.ShowAdWithLocation(Placement);
                _shown = true;
                break;
        }
        EngineLog.Info($"Ad preview: {_kind} asked for through {_provider.GetType().Name}");
    }

    private IAdsProvider? FindProvider()
    {
        IAdsProvider? made = SceneObject.FindObjectOfType<IAdsProvider>();
        if (made != null || Time.RealtimeSinceStartup - _startedAt < ProviderWaitSeconds) return made;
        KTSDK? kit = KTSDK.Instance;
        if (kit == null) return null;
        var provider = new SceneObject(MoPubProvider.ObjectName, kit.Transform).AddComponent<MoPubProvider>();
        provider.SetConsent(true);
        provider.Initialize([KTSDK.GetLocalParameter("MoPub_rewarded"), KTSDK.GetLocalParameter("MoPub_interstitial"),
            KTSDK.GetLocalParameter("MoPub_banner")], autoInterstitialCaching: true);
        return provider;
    }
}
