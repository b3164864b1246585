/*
 * Builds a video strip on its own canvas and turns what happens to it into the strings passed to
 * the report callback. Create wires the player and the button, then attaches the component. The
 * player's first frame leads to "shown", and only after that can a tap or the scripted timer in
 * Update lead to "click". Show and Hide toggle the canvas object and may alternate, while Unload
 * destroys it.
 */
using System.Numerics;
using Device.Ads;
using Engine;
using Engine.Overlays;
using Engine.Ui;
using Engine.Video;

namespace Device.WebView;

/// <summary>
/// A cross-promotion banner as the web view shows it: a 320 x 50 strip at the bottom of the screen with the page's
/// video and the promoted app's name; a tap on it is a click, and the game goes on around it.
/// </summary>
public sealed class WebViewBannerOverlay : Component
{
    public const string ObjectName = "CrossPromoBanner";

    public static readonly Vector2 Size = new(320f, 50f);

    private Action<string> _report = null!;
    /// <summary>
    /// Counted from Awake or Show, not from the first frame, so a slow video uses up part of the
    /// scripted delay.
    /// </summary>
    private float _shownAt;
    /// <summary>
    /// Set by the first frame seen while visible and cleared by Show; it gates clicks and decides
    /// whether an error is reported as "failed".
    /// </summary>
    private bool _reportedShown;
    private bool _scriptClicked;

    public string BannerId { get; private set; } = string.Empty;
    public HostPage Page { get; private set; } = null!;
    public ViewerSettings Viewer { get; private set; } = null!;
    public VideoPlayer Player { get; private set; } = null!;
    public UiButton Button { get; private set; } = null!;
    public UiRect Strip { get; private set; } = null!;

    /// <summary>
    /// IsAlive is tested first because SceneObject throws while the component is unattached.
    /// </summary>
    public bool Visible => IsAlive && SceneObject.ActiveSelf;

    /// <summary>Builds and shows the banner; <paramref name="report"/> hears "shown", "failed" and "click".</summary>
    public static WebViewBannerOverlay Create(string bannerId, HostPage page, ViewerSettings viewer, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(viewer);
        ArgumentNullException.ThrowIfNull(report);
        SceneObject canvas = OverlayCanvas.Create(ObjectName, OverlayOrder.Banner, fullScreen: false).SceneObject;
        SceneObject strip = OverlayParts.Box(canvas, "Strip", new Vector2(0.5f, 0f), Vector2.Zero, Size, new Color(0.12f, 0.14f, 0.18f));
        var banner = new WebViewBannerOverlay { BannerId = bannerId, Page = page, Viewer = viewer, _report = report, Strip = strip.GetComponent<UiRect>()! };
        banner.Player = WebViewParts.VideoScreen(strip, page.VideoPath, new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(44f, 44f));
        banner.Player.frameReady += banner.OnFrame;
        banner.Player.errorReceived += banner.OnVideoError;
        OverlayParts.Label(strip, "AppName", page.AppName, 18f, Color.White, bold: true, new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(180f, 24f))
            .Alignment = TextAlignment.MiddleLeft;
        SceneObject get = OverlayParts.Box(strip, "Install", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(72f, 32f),
            new Color(0.16f, 0.62f, 0.33f), ImageShape.RoundedRectangle, 8f);
        // The box takes no pointer hits itself, so a tap on GET reaches the strip's button.
        get.GetComponent<UiImage>()!.RaycastTarget = false;
        OverlayParts.Label(get, "Label", "GET", 16f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 32f));
        OverlayParts.Badge(strip, new Vector2(1f, 1f), new Vector2(-2f, -5f), 0.55f);
        banner.Button = strip.AddComponent(new UiButton());
        banner.Button.Clicked += banner.Click;
        // Attached last, once the fields are filled: until then Visible is false, so OnFrame and
        // Click do nothing.
        canvas.AddComponent(banner);
        return banner;
    }

    /// <summary>Shows the banner again after <see cref="Hide"/>; it reports shown again.</summary>
    public void Show()
    {
        if (!IsAlive) return;
        SceneObject.SetActive(true);
        _reportedShown = false;
        _scriptClicked = false;
        _shownAt = Time.RealtimeSinceStartup;
        // A player that already has a frame reports "shown" at once; otherwise playback starts and
        // the next frame reports it.
        if (Player.frame >= 0) OnFrame(Player, Player.frame);
        else Player.Play();
    }

    public void Hide()
    {
        if (IsAlive) SceneObject.SetActive(false);
    }

    protected override void Awake() => _shownAt = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        // The scripted click happens at most once per showing, and a negative delay turns it off.
        if (!_reportedShown || _scriptClicked || Viewer.EffectiveMode != ViewerMode.Script || Viewer.ClickBannerAfterSeconds < 0f) return;
        // The small allowance absorbs float rounding: with a 3 s delay, 2.99995 s elapsed already
        // counts.
        if (Time.RealtimeSinceStartup - _shownAt + 1e-4f < Viewer.ClickBannerAfterSeconds) return;
        _scriptClicked = true;
        Click();
    }

    private void OnFrame(VideoPlayer player, long frame)
    {
        if (_reportedShown || !Visible) return;
        _reportedShown = true;
        _report("shown");
    }

    private void OnVideoError(VideoPlayer player, string message)
    {
        EngineLog.Warning($"Web view banner {BannerId}: the page's video cannot play: {message}");
        bool wasShown = _reportedShown;
        Hide();
        // Once "shown" has been reported, an error only logs and hides the strip; the callback
        // hears nothing.
        if (!wasShown) _report("failed");
    }

    public void Click()
    {
        if (!Visible || !_reportedShown) return;
        _report("click");
    }

    public void Unload()
    {
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }
}
