/*
 * Scales the object by a curve timed from _tick, the pop's start time, where null means idle.
 * PlayAnimation sets it, Update reads it each frame, and stopping, disabling or pausing clears it.
 */
using System.Numerics;
using Engine;

/// <summary>A scale pop on unscaled time, once or repeated every <see cref="popInterval"/> seconds.</summary>
public class Pop : BaseObject
{
    public AnimationCurve popCurve = new(new AnimationCurve.Key(0f, 0f), new AnimationCurve.Key(0.5f, 1f), new AnimationCurve.Key(1f, 0f));
    public float popAmplitude = 0.2f;
    public float popDuration = 0.3f;
    public float popInterval;

    private float? _tick;
    private float _delay;

    public bool IsPlaying => _tick.HasValue;

    /// <summary>Starts a pop after <paramref name="delay"/> seconds; ignored while one is playing.</summary>
    public void PlayAnimation(float delay)
    {
        if (IsPlaying) return;
        _tick = Time.UnscaledTime + delay;
        _delay = delay;
    }

    public void StopAnimation() => _tick = null;

    protected override void Update()
    {
        // Idle frames write scale one, so a pop stopped midway snaps back on the next Update.
        if (_tick is not float tick)
        {
            Transform.LocalScale = Vector3.One;
            return;
        }
        // During the delay the elapsed time is negative and clamps to 0, holding the curve's first
        // value.
        float p = popDuration > 0f ? Mathf.Clamp01((Time.UnscaledTime - tick) / popDuration) : 1f;
        Transform.LocalScale = new Vector3(1f + popCurve.Evaluate(p) * popAmplitude);
        if (p < 1f) return;
        // The interval runs from start to start: with 2, a pop begun at 10 repeats at 12.
        if (popInterval > 0f) _tick = tick + popInterval;
        else _tick = null;
    }

    protected override void OnDisable() => _tick = null;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _tick = null;
    }

    public override string ToString() => $"Pop on {SceneObject.Name} (delay {_delay})";
}
