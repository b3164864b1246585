using System.Numerics;
using Engine;
using Engine.Overlays;
using Engine.Ui;

namespace Device.Ads;

/// <summary>
/// A 320 x 50 banner at the bottom centre of the logical screen, over the game and its interface. Taps on it are
/// ad clicks; the game goes on underneath. A scripted viewer taps it after the time it is given.
/// </summary>
public sealed class BannerOverlay : Component
{
    public const string ObjectName = "AdBanner";

    public static readonly Vector2 Size = new(320f, 50f);

    private float _shownAt;
    private bool _scriptClicked;

    public AdCreative Creative { get; private set; } = null!;
    public ViewerSettings Viewer { get; private set; } = null!;
    public UiButton Button { get; private set; } = null!;

    /// <summary>The banner strip itself (its rectangle is what a player taps).</summary>
    public UiRect Strip { get; private set; } = null!;

    public bool Visible => IsAlive && SceneObject.ActiveSelf;

    public event Action? Clicked;

    /// <summary>Builds a hidden banner for one loaded ad.</summary>
    public static BannerOverlay Create(AdCreative creative, ViewerSettings viewer)
    {
        ArgumentNullException.ThrowIfNull(creative);
        ArgumentNullException.ThrowIfNull(viewer);
        // Only the strip takes touches; the game goes on being played around it.
        SceneObject canvas = OverlayCanvas.Create(ObjectName, OverlayOrder.Banner, fullScreen: false).SceneObject;

        SceneObject strip = OverlayParts.Box(canvas, "Strip", new Vector2(0.5f, 0f), Vector2.Zero, Size, Color.White);
        var banner = new BannerOverlay { Creative = creative, Viewer = viewer, Strip = strip.GetComponent<UiRect>()! };
        SceneObject edge = OverlayParts.Box(strip, "Edge", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Size.X, 3f), creative.Background);
        edge.GetComponent<UiImage>()!.RaycastTarget = false;
        OverlayParts.Icon(strip, creative, new Vector2(0f, 0.5f), new Vector2(6f, 0f), 38f);
        OverlayParts.Label(strip, "AppName", creative.AppName, 17f, new Color(0.1f, 0.1f, 0.12f), bold: true,
            new Vector2(0f, 0.5f), new Vector2(50f, 9f), new Vector2(170f, 22f)).Alignment = TextAlignment.MiddleLeft;
        OverlayParts.Label(strip, "Tagline", creative.Tagline, 10f, new Color(0.35f, 0.35f, 0.4f), bold: false,
            new Vector2(0f, 0.5f), new Vector2(50f, -10f), new Vector2(215f, 18f)).Alignment = TextAlignment.MiddleLeft;
        SceneObject install = OverlayParts.Box(strip, "Install", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(72f, 32f), creative.Accent,
            ImageShape.RoundedRectangle, 8f);
        install.GetComponent<UiImage>()!.RaycastTarget = false;
        OverlayParts.Label(install, "Label", "GET", 16f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 32f));
        OverlayParts.Badge(strip, new Vector2(1f, 1f), new Vector2(-2f, -5f), 0.55f);

        banner.Button = strip.AddComponent(new UiButton());
        banner.Button.Clicked += banner.Click;
        canvas.AddComponent(banner);
        canvas.SetActive(false);
        return banner;
    }

    public void SetVisible(bool visible)
    {
        if (!IsAlive || SceneObject.ActiveSelf == visible) return;
        SceneObject.SetActive(visible);
        if (!visible) return;
        _shownAt = Time.RealtimeSinceStartup;
        _scriptClicked = false;
    }

    protected override void Update()
    {
        if (Viewer.EffectiveMode != ViewerMode.Script || _scriptClicked || Viewer.ClickBannerAfterSeconds < 0f) return;
        if (Time.RealtimeSinceStartup - _shownAt + 1e-4f < Viewer.ClickBannerAfterSeconds) return;
        _scriptClicked = true;
        Click();
    }

    /// <summary>A tap on the banner.</summary>
    public void Click()
    {
        if (Visible) Clicked?.Invoke();
    }

    public void Remove()
    {
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }
}
