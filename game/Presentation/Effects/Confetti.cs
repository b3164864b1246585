using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>A burst of confetti in four colours, thrown up over a point and fluttering down (the win).</summary>
public static class Confetti
{
    public const string ObjectName = "Confetti";

    private static readonly Color[] Colors =
    [
        new(1f, 0.82f, 0.15f),
        new(0.95f, 0.3f, 0.45f),
        new(0.25f, 0.65f, 1f),
        new(0.35f, 0.9f, 0.45f),
    ];

    /// <summary>Throws <paramref name="perColour"/> pieces of each colour up from <paramref name="at"/>; returns the burst's root.</summary>
    public static SceneObject Burst(Vector3 at, int perColour = 24)
    {
        var root = new SceneObject(ObjectName);
        root.Transform.Position = at;
        foreach (Color colour in Colors)
        {
            var piece = new SceneObject(ObjectName + " Pieces", root.Transform);
            ParticleEffect effect = piece.AddComponent(new ParticleEffect
            {
                PlayOnAwake = false,
                Loop = false,
                StartColor = colour,
                StartSize = 0.28f,
                EndSizeFactor = 0.8f,
                StartSpeed = 9f,
                StartLifetime = 2.6f,
                Gravity = new Vector3(0f, -5f, 0f),
                Spread = 0.9f,
            });
            effect.Emit(perColour);
        }
        return root;
    }
}
