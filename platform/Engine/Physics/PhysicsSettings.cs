using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Global physics settings: gravity, the layer collision matrix and solver quality. They are engine state, so the
/// engine reset restores the defaults (every layer collides with every layer). Changes take effect at the next step.
/// </summary>
public static class PhysicsSettings
{
    public const int LayerCount = 32;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly uint[] _collides = new uint[LayerCount];

    static PhysicsSettings()
    {
        ResetState();
        EngineRuntime.RegisterReset(ResetState);
    }

    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Substeps of each fixed step (more is stiffer and slower).</summary>
    public static int SubstepCount { get; set; } = 2;

    /// <summary>Contact solver iterations per substep.</summary>
    public static int SolverIterations { get; set; } = 6;

    /// <summary>Bumps whenever the matrix changes, so the world can drop contacts that are no longer allowed.</summary>
    internal static int MatrixVersion { get; private set; }

    /// <summary>Makes the two layers pass through each other (or collide again with <paramref name="ignore"/> false).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA, nameof(layerA));
        Check(layerB, nameof(layerB));
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        MatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        Check(layerA, nameof(layerA));
        Check(layerB, nameof(layerB));
        return !LayersCollide(layerA, layerB);
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        Check(layer, nameof(layer));
        return unchecked((int)_collides[layer]);
    }

    internal static bool LayersCollide(int layerA, int layerB) => (_collides[layerA] & (1u << layerB)) != 0;

    private static void Check(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }

    private static void ResetState()
    {
        Array.Fill(_collides, uint.MaxValue);
        Gravity = DefaultGravity;
        SubstepCount = 2;
        SolverIterations = 6;
        MatrixVersion++;
    }
}
