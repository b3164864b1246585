using System.Collections;
using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>
/// A screen of the interface that fades in and out on unscaled time and blocks touches only while shown.
/// A covering panel announces when it has finished showing or hiding.
/// </summary>
public class Panel : BaseObject
{
    /// <summary>Raised with true when a covering panel has finished showing, with false when it has finished hiding.</summary>
    public static event Action<bool>? OnCoveringStateChange;

    public float duration = 0.15f;
    public bool enabledOnActivation;
    public bool covering;

    public const string AnimName = "Anim";

    private Action? _onComplete;
    private TransparencyGroup? _canvasGroup;
    private float _startTime;
    private float _startAlpha;
    private float _targetAlpha;
    private float _targetDuration;
    private bool? _active;

    static Panel() => EngineRuntime.RegisterReset(static () => OnCoveringStateChange = null);

    public bool AnimInProgress { get; private set; }

    /// <summary>The requested shown state; the object's own active flag until something was requested.</summary>
    public bool Active
    {
        get => _active ?? SceneObject.ActiveSelf;
        set => _active = value;
    }

    public TransparencyGroup TransparencyGroup
    {
        get
        {
            if (_canvasGroup is { IsAlive: true }) return _canvasGroup;
            _canvasGroup = SceneObject.GetComponent<TransparencyGroup>() ?? SceneObject.AddComponent<TransparencyGroup>();
            return _canvasGroup;
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    protected override void Awake() => SetActive(enabledOnActivation, immediate: true);

    public virtual void SetActive(bool active, bool immediate = false, Action? onComplete = null)
    {
        Active = active;
        _onComplete = onComplete;
        TransparencyGroup.BlocksTouches = Active;
        if (immediate)
        {
            SetActiveImmediate(active);
            return;
        }
        if (SceneObject.ActiveSelf == active && !AnimInProgress) return;
        if (active) SceneObject.SetActive(true);
        if (SceneObject.ActiveInHierarchy)
        {
            StopRoutine(AnimName);
            StartRoutine(AnimName, Fade(active));
        }
        else
        {
            SetActiveImmediate(active);
        }
    }

    public void SetActiveImmediate(bool active)
    {
        // A fade still running would undo the immediate change on its next frame.
        StopRoutine(AnimName);
        AnimInProgress = false;
        TransparencyGroup.Alpha = active ? 1f : 0f;
        SceneObject.SetActive(active);
        Complete();
    }

    private IEnumerator Fade(bool active)
    {
        TransparencyGroup group = TransparencyGroup;
        AnimInProgress = true;
        _startTime = Time.UnscaledTime;
        _startAlpha = group.Alpha;
        _targetAlpha = active ? 1f : 0f;
        _targetDuration = active ? MathF.Abs((1f - _startAlpha) * duration) : _startAlpha * duration;
        while (Time.UnscaledTime - _startTime < _targetDuration)
        {
            group.Alpha = Mathf.Lerp(_startAlpha, _targetAlpha, Mathf.Clamp01((Time.UnscaledTime - _startTime) / _targetDuration));
            yield return null;
        }
        group.Alpha = _targetAlpha;
        yield return null;
        AnimInProgress = false;
        Complete();
        if (!active) SceneObject.SetActive(false);
    }

    private void Complete()
    {
        Action? done = _onComplete;
        _onComplete = null;
        done?.Invoke();
        if (covering) OnCoveringStateChange?.Invoke(Active);
    }
}
