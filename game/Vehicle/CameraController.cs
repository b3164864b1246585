using System.Numerics;
using Engine;

/// <summary>
/// Trails the current unit of the player's truck at the offset the unit carries, smoothed like a critically damped
/// spring. With <see cref="Follow"/> off the camera coasts to a stop. Only the position moves; the rotation is the scene's.
/// </summary>
public class CameraController : BaseObject
{
    public Vehicle? target;

    /// <summary>
    /// The finish gate. Once the player's truck is through, the camera stops short of the gate, rises to look over
    /// its banner and turns to keep the truck in the middle of the picture, so it never passes through the banner.
    /// </summary>
    public Transform? finishLine;

    /// <summary>How far short of the gate the camera stops after the finish, and how much it rises, metres.</summary>
    public const float FinishStandOff = 4f;
    public const float FinishRise = 8f;

    private Vector3 _velocity;
    private Vector3 _move;
    private Vector3 _shakeOffset;
    private float _shakeAmplitude;
    private float _shakeLeft;
    private float _shakeLength;

    private static bool _follow = true;

    static CameraController() => EngineRuntime.RegisterReset(static () => _follow = true);

    /// <summary>Whether the camera follows its target; set again on every level change.</summary>
    public static bool Follow
    {
        get => _follow;
        set => _follow = value;
    }

    /// <summary>The last frame's displacement.</summary>
    public Vector3 Move => _move;

    /// <summary>True while a shake is playing.</summary>
    public bool Shaking => _shakeLeft > 0f;

    /// <summary>Shakes the view by up to <paramref name="amplitude"/> metres, dying away over <paramref name="seconds"/> of real time.</summary>
    public void Shake(float amplitude, float seconds)
    {
        _shakeAmplitude = amplitude;
        _shakeLength = _shakeLeft = MathF.Max(0.01f, seconds);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        Transform t = Transform;
        // The shake sits on top of the follow: taken off before it, put back after.
        t.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
        ApplyFollow(t, dt);
        if (_shakeLeft <= 0f) return;
        _shakeLeft -= Time.UnscaledDeltaTime;
        float k = Mathf.Clamp01(_shakeLeft / _shakeLength);
        _shakeOffset = RandomSource.InsideUnitSphere * (_shakeAmplitude * k);
        t.Position += _shakeOffset;
    }

    private void ApplyFollow(Transform t, float dt)
    {
        if (_follow)
        {
            // A paused frame has nothing to smooth (and would divide the spring's velocity by zero).
            if (target == null || dt <= 0f) return;
            CameraSetup setup = target.cameraSetup;
            Vector3 old = t.Position;
            Vector3 goal = target.Transform.Position + setup.delta;
            float framing = 0f;
            if (finishLine != null && target.Finished && target.player)
            {
                float gate = finishLine.Position.Z;
                framing = Mathf.Clamp01((target.Transform.Position.Z - gate) / 5f);
                goal.Z = MathF.Min(goal.Z, gate - FinishStandOff);
                goal.Y += FinishRise * framing;
            }
            Vector3 next = setup.smoothTime <= 0f ? goal : Mathf.SmoothDamp(old, goal, ref _velocity, setup.smoothTime, dt);
            t.Position = next;
            _move = next - old;
            if (framing > 0f)
            {
                Quaternion look = Rotation.LookRotation(target.Transform.Position + new Vector3(0f, 1f, 0f) - next);
                t.Rotation = Quaternion.Slerp(t.Rotation, look, Mathf.Clamp01(3f * dt) * framing);
            }
        }
        else
        {
            _move = Mathf.Lerp(_move, Vector3.Zero, 2f * dt);
            t.Position += _move;
        }
    }
}
