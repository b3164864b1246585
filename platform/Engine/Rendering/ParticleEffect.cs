/*
 * Simulates particles in a fixed array used as a ring. Play switches emission on, and each Update
 * first moves the live particles, then turns elapsed time and distance moved into whole new ones,
 * which Spawn writes at the ring's next slot. A particle is alive while Age is below Lifetime;
 * dead ones stay in the array until overwritten. Stop ends emission only, so IsPlaying stays true
 * until the last particle has aged out.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// A simple particle system simulated in world space (smoke, sparks, bursts): emission over time and over distance,
/// start colour, size, speed and lifetime. Particles live in a fixed ring, so emitting allocates nothing.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>
    /// A zeroed particle counts as dead, since 0 is not below 0; new arrays and Clear rely on this.
    /// </summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[128];
    private int _next;
    /// <summary>
    /// Fractions of a particle left over between frames, so that low rates still emit: at 10 per
    /// second and 0.016 s frames, 0.16 is added per frame and the seventh frame reaches 1.12,
    /// spawning one and keeping 0.12.
    /// </summary>
    private float _timeCarry;
    private float _distanceCarry;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRateOverTime { get; set; } = 10f;

    /// <summary>Particles per metre moved while emitting.</summary>
    public float EmissionRateOverDistance { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.5f;
    public float EndSizeFactor { get; set; } = 2f;
    public float StartSpeed { get; set; } = 1f;
    public float StartLifetime { get; set; } = 1f;
    public Vector3 Gravity { get; set; } = new(0f, 0.5f, 0f);

    /// <summary>Spread of the start direction around up (0 = straight up, 1 = any direction).</summary>
    public float Spread { get; set; } = 0.6f;

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of emission for a non-looping effect.</summary>
    public float Duration { get; set; } = 1f;

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A particle effect needs room for at least one particle.");
            // Replacing the array drops all live particles. The write index must restart too, as
            // an old index of 100 would lie outside a new array of 64.
            _particles = new Particle[value];
            _next = 0;
        }
    }

    public bool IsEmitting { get; private set; }
    public bool IsPlaying => IsEmitting || AliveCount > 0;
    private float _playTime;

    /// <summary>
    /// Exposes the whole ring, dead slots included, so readers must test Age against Lifetime
    /// themselves.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles;

    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly Particle p in _particles.AsSpan()) if (p.Age < p.Lifetime) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);

    public void Play()
    {
        IsEmitting = true;
        _playTime = 0f;
        // Forgets the old position, so distance covered before this call emits nothing. Live
        // particles and the carried fractions are kept.
        _hasLastPosition = false;
    }

    public void Stop() => IsEmitting = false;

    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++) _particles[i].Age = _particles[i].Lifetime = 0f;
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        Vector3 origin = Transform.Position;
        // Works whether or not the effect is emitting. A count above the capacity overwrites its
        // own first particles: 200 into 128 slots leaves the last 128.
        for (int i = 0; i < count; i++) Spawn(origin);
    }

    private void Spawn(Vector3 at)
    {
        // Up plus a random offset scaled by Spread. The tiny extra lift keeps an offset that
        // exactly cancels up from leaving a zero vector, which Normalize would turn into NaN.
        Vector3 dir = Vector3.Normalize(Vector3.UnitY + RandomSource.InsideUnitSphere * (Spread * 2f) + new Vector3(0, 1e-3f, 0));
        _particles[_next] = new Particle
        {
            Position = at,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
        // Wraps to slot 0 after the last, so a full ring overwrites its oldest particle even if it
        // is still alive.
        _next = (_next + 1) % _particles.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Span<Particle> ps = _particles;
        for (int i = 0; i < ps.Length; i++)
        {
            // By reference, because changes to a copy of the struct would be lost.
            ref Particle p = ref ps[i];
            if (p.Age >= p.Lifetime) continue;
            p.Age += dt;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!IsEmitting) { _hasLastPosition = false; return; }
        _playTime += dt;
        // Only the flag changes here; this frame still emits below, and the next Update returns
        // early.
        if (!Loop && _playTime >= Duration) IsEmitting = false;
        Vector3 pos = Transform.Position;
        _timeCarry += EmissionRateOverTime * dt;
        if (_hasLastPosition) _distanceCarry += EmissionRateOverDistance * Vector3.Distance(pos, _lastPosition);
        _lastPosition = pos;
        _hasLastPosition = true;
        // Spawning comes after the movement loop, so new particles take their first step next
        // frame. Those of one frame all start at the current position, not along the path
        // travelled.
        while (_timeCarry >= 1f) { Spawn(pos); _timeCarry -= 1f; }
        while (_distanceCarry >= 1f) { Spawn(pos); _distanceCarry -= 1f; }
    }
}
