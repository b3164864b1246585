using Engine;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Overlays;
using Engine.Ui;

/// <summary>
/// Keeps the interface's lower parts clear of a banner ad: while one is up at the bottom of the screen, each of
/// them stands higher by the banner's height.
/// </summary>
public sealed class BannerInset : Component
{
    /// <summary>The height of the standard 320 x 50 banner, logical pixels.</summary>
    public const float BannerHeight = 50f;

    public List<UiRect> lifted = [];

    private readonly List<Vector2> _rest = [];
    private bool _raised;

    /// <summary>True while the parts stand raised over a banner.</summary>
    public bool Raised => _raised;

    protected override void Start()
    {
        _rest.Clear();
        for (int i = 0; i < lifted.Count; i++) _rest.Add(lifted[i].AnchoredPosition);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        bool banner = BannerUp();
        if (banner == _raised) return;
        _raised = banner;
        var lift = new Vector2(0f, banner ? BannerHeight : 0f);
        for (int i = 0; i < lifted.Count; i++)
            if (lifted[i].IsAlive) lifted[i].AnchoredPosition = _rest[i] + lift;
    }

    private static bool BannerUp()
    {
        IReadOnlyList<IOverlay> overlays = OverlayLayer.Overlays;
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i].Order == OverlayOrder.Banner) return true;
        return false;
    }
}
