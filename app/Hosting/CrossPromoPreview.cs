using Engine;
using Quorvin.CrossPromo;

namespace Desktop.Hosting;

/// <summary>
/// Shows one cross-promotion ad as soon as the service has one ready (<c>--crosspromo</c>), to look at the web
/// view's ads in the window and for screenshots; a banner stays up, a full-screen ad goes when it is closed.
/// </summary>
internal sealed class CrossPromoPreview : Component
{
    public const string ObjectName = "CrossPromoPreview";

    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner"];

    private AdUnit _unit = AdUnit.Interstitial;
    private IAd? _ad;

    public static void Begin(string kind)
    {
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent(new CrossPromoPreview
        {
            _unit = kind switch { "banner" => AdUnit.Banner, "rewarded" => AdUnit.Rewarded, _ => AdUnit.Interstitial },
        });
    }

    protected override void Update()
    {
        if (_ad != null) return;
        CrossPromoService? service = Quorvin.Core.GetService<CrossPromoService>();
        if (service == null || !service.IsAdAvailable(_unit)) return;
        _ad = service.GetAd(_unit);
        if (_ad == null) return;
        _ad.Shown += () => EngineLog.Info($"Cross-promotion preview: {_unit} shown");
        _ad.ShowFailed += () => EngineLog.Warning($"Cross-promotion preview: {_unit} failed to show");
        _ad.Show();
    }
}
