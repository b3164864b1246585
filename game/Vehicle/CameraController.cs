using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Trails the current unit of the player's truck at the offset the unit carries, smoothed like a critically damped
/// spring. With <see cref="Follow"/> off the camera coasts to a stop. Only the position moves; the rotation is the scene's.
/// </summary>
public class CameraController : BaseObject
{
    public Vehicle? target;

    /// <summary>The finish gate; may be absent.</summary>
    public Transform? finishLine;

    /// <summary>
    /// Once the player's truck is through the finish, the camera eases round it over these real seconds, from behind
    /// to in front of it on the side of the road the truck is on, coming down and closer, and turns to keep it in the middle of the picture. It
    /// stays high while it is near the gate, so it passes over the banner, and swings wide of the posts.
    /// </summary>
    public const float FinishOrbitSeconds = 1.6f;
    public const float FinishOrbitDegrees = 145f;
    public const float FinishOrbitRadius = 13f;
    public const float FinishOrbitHeight = 5.5f;

    private float _finishedAt = -1f;
    private float _orbitSide = 1f;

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>The camera's offset from the truck a share <paramref name="orbit"/> (0 to 1) of the way round after the finish.</summary>
    public static Vector3 OrbitOffset(Vector3 behind, float orbit, float side = 1f)
    {
        float angle = FinishOrbitDegrees * orbit * MathF.PI / 180f;
        float radius = Mathf.Lerp(MathF.Sqrt(behind.X * behind.X + behind.Z * behind.Z), FinishOrbitRadius, orbit);
        // Down only in the second half of the swing, once the camera is out to the side, clear of the banner.
        float height = Mathf.Lerp(behind.Y, FinishOrbitHeight, Mathf.Clamp01(2f * orbit - 1f));
        return new Vector3(side * MathF.Sin(angle) * radius, height, -MathF.Cos(angle) * radius);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyFollow(Transform t, float dt)
    {
        if (_follow)
        {
            // A paused frame has nothing to smooth (and would divide the spring's velocity by zero).
            if (target == null || dt <= 0f) return;
            CameraSetup setup = target.cameraSetup;
            Vector3 old = t.Position;
            Vector3 goal = target.Transform.Position + setup.delta;
            float orbit = 0f;
            if (target.Finished && target.player)
            {
                if (_finishedAt < 0f)
                {
                    _finishedAt = Time.UnscaledTime;
                    // Round the side of the road the truck is on: the far post then stays well clear.
                    _orbitSide = target.Transform.Position.X < 0f ? -1f : 1f;
                }
                orbit = Mathf.Clamp01((Time.UnscaledTime - _finishedAt) / FinishOrbitSeconds);
                orbit = orbit * orbit * (3f - 2f * orbit);
                goal = target.Transform.Position + OrbitOffset(setup.delta, orbit, _orbitSide);
            }
            Vector3 next = setup.smoothTime <= 0f ? goal : Mathf.SmoothDamp(old, goal, ref _velocity, setup.smoothTime, dt);
            t.Position = next;
            _move = next - old;
            if (orbit > 0f)
            {
                Quaternion look = Rotation.LookRotation(target.Transform.Position + new Vector3(0f, 1f, 0f) - next);
                t.Rotation = Quaternion.Slerp(t.Rotation, look, Mathf.Clamp01(6f * Time.UnscaledDeltaTime));
            }
        }
        else
        {
            _move = Mathf.Lerp(_move, Vector3.Zero, 2f * dt);
            t.Position += _move;
        }
    }
}
