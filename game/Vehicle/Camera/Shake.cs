using Engine;

/// <summary>
/// A repeating roll wobble of its object: each cycle plays <see cref="shakeCurve"/> over the duration, scaled by the
/// amplitude in degrees, and a new cycle starts an interval after the previous one started. Runs on unscaled time.
/// </summary>
public sealed class Shake : BaseObject
{
    public AnimationCurve shakeCurve = AnimationCurve.Constant(0f);

    private float _amplitude;
    private float _duration;
    private float _interval;
    private float? _tick;
    private float _delay;

    public bool IsPlaying => _tick.HasValue;

    public void InitializeAnimation(float amplitude, float duration, float interval)
    {
        _amplitude = amplitude;
        _duration = duration;
        _interval = interval;
    }

    public void PlayAnimation(float delay)
    {
        if (IsPlaying) return;
        _tick = Time.UnscaledTime + delay;
        _delay = delay;
    }

    public void StopAnimation() => _tick = null;

    /// <summary>The delay the current play was started with.</summary>
    public float Delay => _delay;

    protected override void Update()
    {
        if (_tick is not float tick)
        {
            Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            return;
        }
        float p = _duration > 0f ? Mathf.Clamp01((Time.UnscaledTime - tick) / _duration) : 1f;
        System.Numerics.Vector3 euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(euler.X, euler.Y, shakeCurve.Evaluate(p) * _amplitude);
        if (p >= 1f) _tick = tick + _interval;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause && IsPlaying) _tick = null;
    }
}
