using System.Globalization;
using System.Numerics;
using Device.Ads;
using Engine;
using Engine.Overlays;
using Engine.Ui;
using Engine.Video;

namespace Device.WebView;

/// <summary>
/// A cross-promotion interstitial or rewarded ad as the web view shows it, in front of the game (which is paused):
/// the page's video playing, the promoted app's name, a close button; a tap anywhere else on the ad is a click.
/// It reports shown when the first picture is up, failed when the page or its video cannot be shown, then click
/// and hidden. A rewarded ad is earned once its video has played to its end. A scripted viewer acts by itself.
/// </summary>
public sealed class WebViewAdOverlay : Component
{
    public const string ObjectName = "CrossPromoAd";

    // Opaque: the web view covers the game whole, so none of its text or its hand shows through.
    private static readonly Color Backdrop = new(0.06f, 0.08f, 0.10f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    private Action<string, string> _report = null!;
    private string[] _countdown = [];
    private float _openedAt;
    private bool _shown;
    private bool _closed;
    private bool _completed;
    private bool _scriptClicked;
    private bool _holdsPause;
    /// <summary>
    /// Index of the label on display; -1 matches no label, so the first update always writes one.
    /// </summary>
    private int _shownSecond = -1;

    public string AdId { get; private set; } = string.Empty;
    public bool IsRewarded { get; private set; }
    public HostPage Page { get; private set; } = null!;
    public ViewerSettings Viewer { get; private set; } = null!;
    public VideoPlayer Player { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;
    public UiButton AdButton { get; private set; } = null!;
    public UiText NameText { get; private set; } = null!;
    public UiText CountdownText { get; private set; } = null!;

    public bool IsOpen => !_closed && IsAlive;

    /// <summary>The rewarded video has played to its end.</summary>
    public bool Completed => _completed;

    public float SecondsOpen => Time.RealtimeSinceStartup - _openedAt;

    /// <summary>The web view's full-screen ad on screen, if any.</summary>
    public static WebViewAdOverlay? Current { get; private set; }

    static WebViewAdOverlay() => EngineRuntime.RegisterReset(static () => Current = null);

    /// <summary>Opens the ad; <paramref name="report"/> hears each event name ("shown", "click", "hidden") with its data.</summary>
    public static WebViewAdOverlay Open(string adId, HostPage page, bool rewarded, ViewerSettings viewer, Action<string, string> report)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(viewer);
        ArgumentNullException.ThrowIfNull(report);
        // One ad at a time: the earlier ad's callback hears "hidden" before the new ad is built.
        Current?.Close();
        SceneObject canvas = OverlayCanvas.Create(ObjectName, OverlayOrder.WebView).SceneObject;
        var overlay = new WebViewAdOverlay { AdId = adId, Page = page, IsRewarded = rewarded, Viewer = viewer, _report = report };
        // Built before it is attached, because Update relies on the close button, player and
        // countdown text.
        overlay.Build(canvas);
        canvas.AddComponent(overlay);
        Current = overlay;
        return overlay;
    }

    private void Build(SceneObject canvas)
    {
        SceneObject backdrop = OverlayParts.Child(canvas, "Backdrop");
        backdrop.GetComponent<UiRect>()!.Stretch();
        backdrop.AddComponent(new UiImage { Color = Backdrop });
        AdButton = backdrop.AddComponent(new UiButton());
        AdButton.Clicked += Click;

        Player = WebViewParts.VideoScreen(canvas, Page.VideoPath, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(440f, 440f));
        Player.frameReady += OnFrame;
        Player.errorReceived += OnVideoError;
        Player.loopPointReached += OnVideoEnded;

        NameText = OverlayParts.Label(canvas, "AppName", Page.AppName, 40f, Color.White, bold: true, new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(480f, 56f));
        SceneObject install = OverlayParts.Box(canvas, "Install", new Vector2(0.5f, 0.5f), new Vector2(0f, -262f), new Vector2(320f, 72f),
            new Color(0.16f, 0.62f, 0.33f), ImageShape.RoundedRectangle, 36f);
        // The box takes no taps itself, so a tap on it reaches the backdrop's button and counts as
        // a click.
        install.GetComponent<UiImage>()!.RaycastTarget = false;
        OverlayParts.Label(install, "Label", "INSTALL", 30f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 66f));
        OverlayParts.Badge(canvas, new Vector2(0f, 1f), new Vector2(18f, -18f));

        // A rewarded ad shows its close button from the start, so the countdown sits left of it:
        // 18 margin + 46 button + 10 gap = 74. An interstitial's countdown fills the corner where
        // its close button appears later.
        SceneObject timer = OverlayParts.Box(canvas, "Countdown", new Vector2(1f, 1f), new Vector2(IsRewarded ? -74f : -18f, -18f),
            IsRewarded ? new Vector2(230f, 46f) : new Vector2(46f, 46f), Shade, ImageShape.RoundedRectangle, 23f);
        timer.GetComponent<UiImage>()!.RaycastTarget = false;
        CountdownText = OverlayParts.Label(timer, "Label", "", 22f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero,
            IsRewarded ? new Vector2(220f, 40f) : new Vector2(46f, 40f));
        SceneObject close = OverlayParts.Box(canvas, "CloseButton", new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(46f, 46f), Shade, ImageShape.Circle);
        OverlayParts.Label(close, "Label", "\u00D7", 34f, Color.White, bold: true, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(46f, 46f));
        CloseButton = close.AddComponent(new UiButton());
        CloseButton.Clicked += Close;
        // Update reveals it after the delay. A rewarded ad can be closed early, but then reports
        // "false".
        if (!IsRewarded) close.SetActive(false);

        // Every countdown label is made now, so an ad on screen allocates nothing per frame.
        const int Longest = 60;
        // Index s holds the label for s seconds, 0 to 60; the last index, 61, holds the finished
        // label.
        _countdown = new string[Longest + 2];
        for (int s = 0; s <= Longest; s++)
            _countdown[s] = IsRewarded ? string.Create(CultureInfo.InvariantCulture, $"Reward in {s} s") : s.ToString(CultureInfo.InvariantCulture);
        _countdown[Longest + 1] = IsRewarded ? "Reward earned \u2713" : "";
    }

    protected override void Awake()
    {
        _openedAt = Time.RealtimeSinceStartup;
        EngineRuntime.HoldPause();
        _holdsPause = true;
    }

    protected override void Update()
    {
        if (_closed) return;
        float open = SecondsOpen;
        // The 1e-4 margin keeps float rounding from delaying the button by a frame.
        if (!IsRewarded && !CloseButton.SceneObject.ActiveSelf && open + 1e-4f >= WebViewSettings.InterstitialCloseDelaySeconds)
            CloseButton.SceneObject.SetActive(true);
        ShowCountdown(open);
        if (_shown && Viewer.EffectiveMode == ViewerMode.Script) RunScript(open);
    }

    private void ShowCountdown(float open)
    {
        // A rewarded ad lasts as long as its video: 450 frames at 30 per second give 15 s. Until
        // the player knows both numbers, the interstitial delay stands in.
        float length = IsRewarded && Player.frameRate > 0 && Player.frameCount > 0 ? (float)(Player.frameCount / Player.frameRate) : WebViewSettings.InterstitialCloseDelaySeconds;
        // A rewarded countdown follows the video's position, so it waits when playback stalls; an
        // interstitial's follows the time since opening.
        float left = _completed || (!IsRewarded && CloseButton.SceneObject.ActiveSelf) ? 0f : MathF.Max(0f, length - (IsRewarded ? (float)Player.time : open));
        // Rounded up, so 4.2 s left shows 5; 75 s is capped at the label for 60, and nothing left
        // picks the finished label.
        int second = left <= 1e-4f ? _countdown.Length - 1 : Math.Min((int)MathF.Ceiling(left), _countdown.Length - 2);
        if (second == _shownSecond) return;
        _shownSecond = second;
        CountdownText.Text = _countdown[second];
        // Hides an interstitial's box once its time is up. Switching it only when the index
        // changes is enough, as reaching zero always moves to the last index.
        CountdownText.SceneObject.Transform.Parent!.SceneObject.SetActive(IsRewarded || left > 1e-4f);
    }

    private void RunScript(float open)
    {
        // Times count from Awake, not from the first picture; a negative ClickAfterSeconds means
        // no scripted click.
        if (!_scriptClicked && Viewer.ClickAfterSeconds >= 0f && open + 1e-4f >= Viewer.ClickAfterSeconds)
        {
            _scriptClicked = true;
            Click();
        }
        // With a negative CloseAfterSeconds, a rewarded ad closes when its video has ended and an
        // interstitial as soon as its close button is there. The script never closes an ad whose
        // button is still hidden.
        bool closeNow = Viewer.CloseAfterSeconds >= 0f ? open + 1e-4f >= Viewer.CloseAfterSeconds : IsRewarded ? _completed : true;
        if (closeNow && CloseButton.SceneObject.ActiveSelf) Close();
    }

    private void OnFrame(VideoPlayer player, long frame)
    {
        // Later frames are ignored, so "shown" with "true" is reported once.
        if (_shown) return;
        _shown = true;
        _report("shown", "true");
    }

    private void OnVideoEnded(VideoPlayer player) => _completed = true;

    private void OnVideoError(VideoPlayer player, string message)
    {
        if (_closed) return;
        EngineLog.Warning($"Web view ad {AdId}: the page's video cannot play: {message}");
        bool wasShown = _shown;
        Dismiss();
        // An ad already on screen ends as hidden without a reward; one that never showed a picture
        // reports a failed "shown" instead.
        if (wasShown) _report("hidden", "false");
        else _report("shown", "false");
    }

    /// <summary>A tap on the ad.</summary>
    public void Click()
    {
        // Ignored before the first picture, so "click" cannot come ahead of "shown". Repeated taps
        // each report.
        if (_closed || !_shown) return;
        _report("click", string.Empty);
    }

    /// <summary>The close button: the ad goes and the game goes on.</summary>
    public void Close()
    {
        if (_closed) return;
        bool earned = _completed;
        Dismiss();
        // Sent after Dismiss, so a callback finds Current already cleared and may open the next
        // ad. Only a rewarded ad whose video has ended gives "true".
        _report("hidden", IsRewarded && earned ? "true" : "false");
    }

    private void Dismiss()
    {
        // Set first, so updates, taps and a second Close do nothing from here on.
        _closed = true;
        ReleasePause();
        if (Current == this) Current = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Covers a scene object destroyed without Dismiss: the pause hold is still given back, but
        // nothing is reported.
        ReleasePause();
        if (Current == this) Current = null;
    }

    private void ReleasePause()
    {
        // Dismiss and OnDestroy can both get here; the flag makes the one hold from Awake be
        // released once.
        if (!_holdsPause) return;
        _holdsPause = false;
        EngineRuntime.ReleasePause();
    }
}
