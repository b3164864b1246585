using Engine;
using Vantrel.HyperCasual;

namespace Desktop.Hosting;

/// <summary>
/// Shows ads through the kit's ads provider as soon as it has them ready (<c>--ad</c>, once per option, in the
/// order given), to look at ads in the window and for screenshots. A full-screen ad is over before the next one is
/// asked for; a banner stays up.
/// </summary>
internal sealed class AdPreview : Component
{
    public const string ObjectName = "AdPreview";

    private const string Placement = "preview";

    private readonly Queue<string> _kinds = new();
    private string? _kind;
    private IAdsProvider? _provider;
    private bool _bannerShown;
    private float _nextBannerAsk;
    // A full-screen ad asked for and not over yet: its end (close, reward, failure) has not come, or its screen is still up.
    private bool _fullScreenShowing;
    private bool _fullScreenEnded;

    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner"];

    /// <summary>The kinds not yet shown, the one being shown first.</summary>
    public IEnumerable<string> Pending => _kind == null ? _kinds : _kinds.Prepend(_kind);

    public static void Begin(IReadOnlyList<string> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        if (kinds.Count == 0) return;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        var preview = new AdPreview();
        foreach (string kind in kinds) preview._kinds.Enqueue(kind);
        obj.AddComponent(preview);
    }

    protected override void Update()
    {
        if (_fullScreenShowing)
        {
            if (!_fullScreenEnded || OverlayLayer.IsFullScreenOverlayUp) return;
            _fullScreenShowing = false;
        }
        if (_kind == null && !_kinds.TryDequeue(out _kind)) return;
        if (_provider == null)
        {
            _provider = FindProvider();
            if (_provider == null) return;
            Listen(_provider);
        }
        if (!TryShow(_provider, _kind)) return;
        EngineLog.Info($"Ad preview: {_kind} asked for through {_provider.GetType().Name}");
        _kind = null;
    }

    private bool TryShow(IAdsProvider provider, string kind)
    {
        switch (kind)
        {
            case "banner":
                if (_bannerShown) return true;
                // Banners have no readiness query: ask again until the provider says one shows.
                if (Time.RealtimeSinceStartup >= _nextBannerAsk)
                {
                    _nextBannerAsk = Time.RealtimeSinceStartup + 1f;
                    provider.ShowBanner();
                }
                return false;
            case "rewarded":
                if (!provider.IsVideoAvailable(Placement)) return false;
                BeginFullScreen();
                provider.ShowVideo(Placement);
                return true;
            default:
                if (!provider.IsInterstitialReady(Placement)) return false;
                BeginFullScreen();
                provider.ShowAdWithLocation(Placement);
                return true;
        }
    }

    private void BeginFullScreen()
    {
        _fullScreenShowing = true;
        _fullScreenEnded = false;
    }

    private void Listen(IAdsProvider provider)
    {
        provider.BannerShowEvent += () => _bannerShown = true;
        provider.EndOfAdEvent += EndFullScreen;
        provider.AdFailEvent += EndFullScreen;
        provider.VideoSuccessEvent += EndFullScreen;
        provider.VideoCaneceledEvent += EndFullScreen;
        provider.VideoFailEvent += _ => EndFullScreen();
    }

    private void EndFullScreen() => _fullScreenEnded = true;

    // The storefront's service is a plain object, found through the receiver of its plug-in's messages.
    private static IAdsProvider? FindProvider() =>
        SceneObject.FindObjectOfType<IAdsProvider>() ?? SceneObject.FindObjectOfType<HuaweiAdsComponent>()?.Service;
}
