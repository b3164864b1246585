using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Overlays;
using Engine.Ui;

namespace Device.Ads;

/// <summary>
/// A full-screen ad in front of the game, as another app's screen would be on a phone: while it is up the game is
/// paused (no game time, no touches). An interstitial shows its creative and a close button after a few seconds;
/// a rewarded video counts down to its end and can be closed at any time, which withholds the reward before the
/// end. Taps on the creative are ad clicks. A scripted viewer acts by itself after the times it is given.
/// </summary>
public sealed class FullScreenAdOverlay : Component
{
    public const string ObjectName = "AdOverlay";

    private static readonly Color Ink = new(0.10f, 0.10f, 0.12f);
    private static readonly Color Card = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    private string[] _countdown = [];
    private float _openedAt;
    private int _shownSecond = -1;
    private bool _closed;
    private bool _completed;
    private bool _scriptClicked;
    private bool _holdsPause;

    public AdFormat Format { get; private set; }
    public AdCreative Creative { get; private set; } = null!;
    public ViewerSettings Viewer { get; private set; } = null!;

    /// <summary>Interstitial: seconds before the close button appears. Rewarded: the video's length.</summary>
    public float DurationSeconds { get; private set; }

    public UiButton CloseButton { get; private set; } = null!;
    public UiButton CreativeButton { get; private set; } = null!;
    public UiText CountdownText { get; private set; } = null!;

    public bool IsOpen => !_closed && IsAlive;

    /// <summary>A rewarded video has played to its end.</summary>
    public bool Completed => _completed;

    public float SecondsOpen => Time.RealtimeSinceStartup - _openedAt;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public static FullScreenAdOverlay? Current { get; private set; }

    public event Action? Clicked;

    /// <summary>A rewarded video reached its end.</summary>
    public event Action? VideoCompleted;

    /// <summary>The viewer closed the ad; the argument says whether a video had played to its end.</summary>
    public event Action<bool>? Closed;

    static FullScreenAdOverlay() => EngineRuntime.RegisterReset(static () => Current = null);

    public static FullScreenAdOverlay Open(AdFormat format, AdCreative creative, AdUnitSettings unit, ViewerSettings viewer)
    {
        ArgumentNullException.ThrowIfNull(creative);
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(viewer);
        if (format == AdFormat.Banner) throw new ArgumentException("A banner is not a full-screen ad.", nameof(format));

        SceneObject canvas = OverlayCanvas.Create(ObjectName, OverlayOrder.FullScreenAd).SceneObject;
        var overlay = new FullScreenAdOverlay
        {
            Format = format,
            Creative = creative,
            Viewer = viewer,
            DurationSeconds = MathF.Max(0f, unit.DurationSeconds),
        };
        overlay.Build(canvas);
        canvas.AddComponent(overlay);
        Current = overlay;
        return overlay;
    }

    private void Build(SceneObject canvas)
    {
        SceneObject backdrop = OverlayParts.Child(canvas, "Backdrop");
        backdrop.GetComponent<UiRect>()!.Stretch();
        backdrop.AddComponent(new UiImage { Color = Creative.Background });

        // The creative: a card for the advertised app; tapping anywhere on it is a click.
        SceneObject card = OverlayParts.Box(canvas, "Creative", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(440f, 560f), Card,
            ImageShape.RoundedRectangle, 26f);
        CreativeButton = card.AddComponent(new UiButton());
        CreativeButton.Clicked += Click;
        OverlayParts.Icon(card, Creative, new Vector2(0.5f, 1f), new Vector2(0f, -40f), 150f);
        OverlayParts.Label(card, "AppName", Creative.AppName, 40f, Ink, bold: true, new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(420f, 56f));
        OverlayParts.Label(card, "Tagline", Creative.Tagline, 24f, Ink, bold: false, new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(400f, 80f));
        OverlayParts.Label(card, "Stars", "4.8  \u2022  Free  \u2022  Puzzle", 20f, new Color(0.4f, 0.4f, 0.45f), bold: false,
            new Vector2(0.5f, 1f), new Vector2(0f, -360f), new Vector2(400f, 30f));
        SceneObject install = OverlayParts.Box(card, "Install", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(340f, 76f), Creative.Accent,
            ImageShape.RoundedRectangle, 18f);
        OverlayParts.Label(install, "Label", "INSTALL", 32f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 70f));

        OverlayParts.Badge(canvas, new Vector2(0f, 1f), new Vector2(18f, -18f));

        // Top right: the close button, and before it the seconds left (interstitial) or the reward countdown (video).
        SceneObject timer = OverlayParts.Box(canvas, "Countdown", new Vector2(1f, 1f), new Vector2(-18f, -18f),
            Format == AdFormat.Rewarded ? new Vector2(230f, 46f) : new Vector2(46f, 46f), Shade, ImageShape.RoundedRectangle, 23f);
        timer.GetComponent<UiImage>()!.RaycastTarget = false;
        CountdownText = OverlayParts.Label(timer, "Label", "", 22f, Color.White, bold: true, new Vector2(0.5f, 0.5f), Vector2.Zero,
            Format == AdFormat.Rewarded ? new Vector2(220f, 40f) : new Vector2(46f, 40f));

        SceneObject close = OverlayParts.Box(canvas, "CloseButton", new Vector2(1f, 1f),
            Format == AdFormat.Rewarded ? new Vector2(-262f, -18f) : new Vector2(-18f, -18f), new Vector2(46f, 46f), Shade, ImageShape.Circle);
        OverlayParts.Label(close, "Label", "\u00D7", 34f, Color.White, bold: true, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(46f, 46f));
        CloseButton = close.AddComponent(new UiButton());
        CloseButton.Clicked += Close;
        // An interstitial can be closed only once its close button shows.
        if (Format == AdFormat.Interstitial && DurationSeconds > 0f) close.SetActive(false);

        // Every label the countdown can show is made now, so a running ad allocates nothing per frame.
        int seconds = (int)MathF.Ceiling(DurationSeconds);
        _countdown = new string[seconds + 2];
        for (int s = 0; s <= seconds; s++)
        {
            _countdown[s] = Format == AdFormat.Rewarded
                ? string.Create(CultureInfo.InvariantCulture, $"Reward in {s} s")
                : s.ToString(CultureInfo.InvariantCulture);
        }
        _countdown[seconds + 1] = Format == AdFormat.Rewarded ? "Reward earned \u2713" : "";
    }

    protected override void Awake()
    {
        _openedAt = Time.RealtimeSinceStartup;
        EngineRuntime.HoldPause();
        _holdsPause = true;
        ShowCountdown(DurationSeconds);
    }

    protected override void Update()
    {
        if (_closed) return;
        float open = SecondsOpen;
        float left = DurationSeconds - open;
        if (left <= 1e-4f && !_completed)
        {
            _completed = true;
            if (Format == AdFormat.Interstitial) CloseButton.SceneObject.SetActive(true);
            else VideoCompleted?.Invoke();
        }
        ShowCountdown(left);
        if (Viewer.EffectiveMode == ViewerMode.Script) RunScript(open);
    }

    private void RunScript(float open)
    {
        if (!_scriptClicked && Viewer.ClickAfterSeconds >= 0f && open + 1e-4f >= Viewer.ClickAfterSeconds)
        {
            _scriptClicked = true;
            Click();
        }
        bool closeNow = Viewer.CloseAfterSeconds >= 0f ? open + 1e-4f >= Viewer.CloseAfterSeconds : _completed;
        // A person cannot close an interstitial before its close button shows.
        if (closeNow && CloseButton.SceneObject.ActiveSelf) Close();
    }

    private void ShowCountdown(float left)
    {
        int second = left <= 1e-4f ? _countdown.Length - 1 : Math.Min((int)MathF.Ceiling(left), _countdown.Length - 2);
        if (second == _shownSecond) return;
        _shownSecond = second;
        CountdownText.Text = _countdown[second];
        if (Format == AdFormat.Interstitial) CountdownText.SceneObject.Transform.Parent!.SceneObject.SetActive(left > 1e-4f);
    }

    /// <summary>A tap on the creative.</summary>
    public void Click()
    {
        if (_closed) return;
        Clicked?.Invoke();
    }

    /// <summary>The close button: ends the ad and lets the game go on.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        ReleasePause();
        if (Current == this) Current = null;
        SceneObject.Destroy(SceneObject);
        Closed?.Invoke(_completed);
    }

    protected override void OnDestroy()
    {
        ReleasePause();
        if (Current == this) Current = null;
    }

    private void ReleasePause()
    {
        if (!_holdsPause) return;
        _holdsPause = false;
        EngineRuntime.ReleasePause();
    }
}
