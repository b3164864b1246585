using Engine;
using Engine.Ui;

/// <summary>
/// The loading screen: its bar runs down to a random stop while the work goes on and finishes when the work is
/// done. Whether a loading screen is wanted outlives scene loads; each scene's loading screen picks it up.
/// </summary>
public sealed class Loading : Panel
{
    public UiImage bar = null!;

    private static Action? _onComplete;
    private static Loading? _instance;
    private static Panel? _panel;
    private static float _target;
    private static bool _animated;
    private static bool _active;

    static Loading() => EngineRuntime.RegisterReset(static () =>
    {
        _onComplete = null;
        _instance = null;
        _panel = null;
        _target = 0f;
        _animated = false;
        _active = false;
    });

    /// <summary>The loading screen of the current scene is shown or being shown.</summary>
    public static new bool Active => _panel is { IsAlive: true } p && p.Active;

    public static new bool AnimInProgress => _panel is { IsAlive: true } p && p.AnimInProgress;

    /// <summary>Where the bar stops while the work is not done yet.</summary>
    public static float Target => _target;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        _panel = this;
        if (!_active) return;
        SetActive(true, true, true, null);
        MethodInvoker.Delay(Disable, 1);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        _panel = null;
    }

    public static void SetActive(bool active, bool immediate, bool animated, Action? onComplete)
    {
        UiImage? fill = _instance is { IsAlive: true } ? _instance.bar : null;
        Panel? panel = _panel is { IsAlive: true } ? _panel : null;
        if (!animated)
        {
            _onComplete = null;
            if (fill != null) fill.FillAmount = 0.5f;
            panel?.SetActive(active, immediate, onComplete);
            _target = 0.5f;
        }
        else
        {
            _onComplete = onComplete;
            if (fill != null) fill.FillAmount = active && !immediate ? 1f : _target;
            if (active) panel?.SetActive(true, immediate);
            if ((active && !immediate) || (active && immediate && _target <= 0f)) _target = RandomSource.Range(0.15f, 0.85f);
            else if (!active && !immediate) _target = 0f;
        }
        _animated = animated;
        _active = active;
    }

    public static void Disable() => SetActive(false, false, true, null);

    protected override void Update()
    {
        if (!_animated || (Active && AnimInProgress) || bar == null) return;
        bar.FillAmount = Math.Clamp(bar.FillAmount - 2f * Time.UnscaledDeltaTime, _target, 1f);
        if (bar.FillAmount > _target) return;
        if (_active)
        {
            bar.FillAmount = _target;
            Action? done = _onComplete;
            _onComplete = null;
            done?.Invoke();
        }
        else if (_panel is { IsAlive: true } p && p.Active)
        {
            Action? done = _onComplete;
            _onComplete = null;
            p.SetActive(false, false, done);
        }
    }
}
