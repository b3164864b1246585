using Engine;
using Quorvin.CrossPromo;

namespace Desktop.Previews;

/// <summary>
/// Shows cross-promotion ads as soon as the service has them ready (<c>--crosspromo</c>, once per option, in the
/// order given), to look at the web view's ads in the window and for screenshots; a banner stays up, a full-screen
/// ad goes when it is closed, and the next one is asked for after it.
/// </summary>
internal sealed class CrossPromoPreview : Component
{
    public const string ObjectName = "CrossPromoPreview";

    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner"];

    private readonly Queue<AdUnit> _units = new();
    private IAd? _ad;
    private bool _over;

    public static void Begin(IReadOnlyList<string> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        if (kinds.Count == 0) return;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        var preview = new CrossPromoPreview();
        foreach (string kind in kinds)
            preview._units.Enqueue(kind switch { "banner" => AdUnit.Banner, "rewarded" => AdUnit.Rewarded, _ => AdUnit.Interstitial });
        obj.AddComponent(preview);
    }

    protected override void Update()
    {
        if (_ad != null && !_over) return;
        if (!_units.TryPeek(out AdUnit unit)) return;
        CrossPromoService? service = Quorvin.Core.GetService<CrossPromoService>();
        if (service == null || !service.IsAdAvailable(unit)) return;
        IAd? ad = service.GetAd(unit);
        if (ad == null) return;
        _units.Dequeue();
        _ad = ad;
        _over = false;
        // A banner stays up and the next ad comes at once; a full-screen ad is over when it is closed or fails.
        ad.Shown += () =>
        {
            EngineLog.Info($"Cross-promotion preview: {unit} shown");
            if (unit == AdUnit.Banner) _over = true;
        };
        ad.Hidden += () => _over = true;
        ad.ShowFailed += () =>
        {
            EngineLog.Warning($"Cross-promotion preview: {unit} failed to show");
            _over = true;
        };
        ad.Show();
    }
}
