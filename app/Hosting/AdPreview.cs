using Engine;
using Vantrel.HyperCasual;

namespace Desktop.Hosting;

/// <summary>
/// Shows one ad through the kit's ads provider as soon as it has one ready (<c>--ad</c>), to look at ads in the
/// window and for screenshots.
/// </summary>
internal sealed class AdPreview : Component
{
    public const string ObjectName = "AdPreview";

    private const string Placement = "preview";

    private string _kind = "interstitial";
    private IAdsProvider? _provider;
    private bool _shown;
    private bool _bannerAsked;
    private bool _bannerShown;
    private float _nextBannerAsk;

    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner"];

    public static void Begin(string kind)
    {
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent(new AdPreview { _kind = kind });
    }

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
                if (Time.RealtimeSinceStartup < _nextBannerAsk) return;
                _nextBannerAsk = Time.RealtimeSinceStartup + 1f;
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

    // The storefront's service is a plain object, found through the receiver of its plug-in's messages.
    private static IAdsProvider? FindProvider() =>
        SceneObject.FindObjectOfType<IAdsProvider>() ?? SceneObject.FindObjectOfType<HuaweiAdsComponent>()?.Service;
}
