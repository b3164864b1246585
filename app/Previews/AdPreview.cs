using Engine;
using Vantrel.HyperCasual;

namespace Desktop.Previews;

/// <summary>
/// Shows ads through the kit (<c>--ad</c>, once per option, in the order given) as soon as its ads provider has them
/// ready, to look at ads in the window and for screenshots. The ads go through the kit's own operations, so what
/// shows is what the kit does and its state says so (a banner asked for is the banner mechanism's). A full-screen ad
/// is over before the next one is asked for; a banner stays up.
/// </summary>
internal sealed class AdPreview : Component
{
    public const string ObjectName = "AdPreview";

    private const string Placement = "preview";

    private readonly Queue<string> _kinds = new();
    private string? _kind;
    private IAdsProvider? _provider;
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

    protected override void Awake()
    {
        KTSDK.InterstitialCloseEvent += EndFullScreen;
        KTSDK.InterstitialFailEvent += EndFullScreen;
        KTSDK.VideoSuccessEvent += EndFullScreen;
        KTSDK.VideoCancelEvent += EndFullScreen;
        KTSDK.VideoFailEvent += EndFullScreen;
    }

    protected override void OnDestroy()
    {
        KTSDK.InterstitialCloseEvent -= EndFullScreen;
        KTSDK.InterstitialFailEvent -= EndFullScreen;
        KTSDK.VideoSuccessEvent -= EndFullScreen;
        KTSDK.VideoCancelEvent -= EndFullScreen;
        KTSDK.VideoFailEvent -= EndFullScreen;
    }

    protected override void Update()
    {
        if (_fullScreenShowing)
        {
            if (!_fullScreenEnded || OverlayLayer.IsFullScreenOverlayUp) return;
            _fullScreenShowing = false;
        }
        if (_kind == null && !_kinds.TryDequeue(out _kind)) return;
        _provider ??= FindProvider();
        if (_provider == null) return;
        if (!TryShow(_provider, _kind)) return;
        EngineLog.Info($"Ad preview: {_kind} asked for through {_provider.GetType().Name}");
        _kind = null;
    }

    private bool TryShow(IAdsProvider provider, string kind)
    {
        var ready = provider as IAdsProviderReadiness;
        switch (kind)
        {
            case "banner":
                // The banner mechanism keeps the wish and shows the provider's banner once it has loaded.
                KTSDK.ShowBanner();
                return true;
            case "rewarded":
                if (ready is { HasVideo: false } || !KTSDK.IsRewardedReady(Placement)) return false;
                BeginFullScreen();
                KTSDK.ShowRewarded(Placement);
                return true;
            default:
                if (ready is { HasInterstitial: false } || !KTSDK.IsInterstitialReady(Placement)) return false;
                BeginFullScreen();
                KTSDK.ShowInterstitial(Placement);
                return true;
        }
    }

    private void BeginFullScreen()
    {
        _fullScreenShowing = true;
        _fullScreenEnded = false;
    }

    private void EndFullScreen() => _fullScreenEnded = true;

    // The storefront's service is a plain object, found through the receiver of its plug-in's messages.
    private static IAdsProvider? FindProvider() =>
        SceneObject.FindObjectOfType<IAdsProvider>() ?? SceneObject.FindObjectOfType<HuaweiAdsComponent>()?.Service;
}
