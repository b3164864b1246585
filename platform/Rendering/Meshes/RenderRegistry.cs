/*
 * Holds two static lists, renderers and particle effects, which the internal Add and Remove
 * overloads change and other code reads through the two properties.
 */
namespace Engine.Rendering;

/// <summary>The renderers, cameras, lights and particle effects in play, for the window to draw.</summary>
public static class RenderRegistry
{
    private static readonly List<Renderer> _renderers = new(512);
    private static readonly List<ParticleEffect> _particles = new(16);

    static RenderRegistry() => EngineRuntime.RegisterReset(Clear);

    /// <summary>
    /// This is the live list, not a copy: adding or removing a renderer during a foreach makes the
    /// loop's next step throw.
    /// </summary>
    public static IReadOnlyList<Renderer> Renderers => _renderers;

    public static IReadOnlyList<ParticleEffect> ParticleEffects => _particles;

    internal static void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }

    internal static void Remove(Renderer r) => _renderers.Remove(r);

    internal static void Add(ParticleEffect p) { if (!_particles.Contains(p)) _particles.Add(p); }

    internal static void Remove(ParticleEffect p) => _particles.Remove(p);

    private static void Clear()
    {
        _renderers.Clear();
        _particles.Clear();
    }
}
