using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The track objects with their looks and volumes, one builder per object: the levels' builder maps each entry of a
/// level file onto one, and the test track places them in code. Positions are local positions of the object's foot
/// on the road (Y = 0 is the road surface) under <c>parent</c>; the road runs along +Z.
/// </summary>
public static partial class TrackObjects
{
    /// <summary>Width of the road the lane objects span when a caller gives none.</summary>
    public const float RoadWidth = 14f;

    /// <summary>The water's ripple texture in <paramref name="water"/>'s shades; one serves every water of a level.</summary>
    public static Texture2D WaterPattern(Color water) => Texture2D.Pattern(32, 32, (x, y) =>
    {
        float wave = 0.5f + 0.5f * MathF.Sin((x + 3f * MathF.Sin(y * 0.4f)) * 0.4f);
        return wave > 0.85f ? Palette.Shade(water, 0.45f) : wave > 0.6f ? Palette.Shade(water, 0.15f) : water;
    }, "water");

    private static SceneObject Root(string kind, Transform parent, Vector3 position, float lift = 0f)
    {
        var root = new SceneObject(kind + " " + position.Z.ToString("0", CultureInfo.InvariantCulture), parent);
        root.Transform.LocalPosition = new Vector3(position.X, position.Y + lift, position.Z);
        return root;
    }
}
