namespace Engine.Rendering;

/// <summary>The renderers, cameras, lights and particle effects in play, for the window to draw.</summary>
public static class RenderRegistry
{
    private static readonly List<Renderer> _renderers = new(512);
    private static readonly List<ParticleEffect> _particles = new(16);

    static RenderRegistry() => EngineRuntime.RegisterReset(Clear);

    public static IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Changes whenever a renderer joins or leaves, so a consumer can keep a filtered copy of the list.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<ParticleEffect> ParticleEffects => _particles;

    // Pick-ups switch renderers on and off in bursts among a thousand others: O(1) by keeping each one's slot.
    internal static void Add(Renderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
        Version++;
    }

    internal static void Remove(Renderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        int last = _renderers.Count - 1;
        Renderer moved = _renderers[last];
        _renderers[slot] = moved;
        moved.RegistrySlot = slot;
        _renderers.RemoveAt(last);
        r.RegistrySlot = -1;
        Version++;
    }

    internal static void Add(ParticleEffect p) { if (!_particles.Contains(p)) _particles.Add(p); }

    internal static void Remove(ParticleEffect p) => _particles.Remove(p);

    private static void Clear()
    {
        foreach (Renderer r in _renderers) r.RegistrySlot = -1;
        _renderers.Clear();
        _particles.Clear();
        Version++;
    }
}
