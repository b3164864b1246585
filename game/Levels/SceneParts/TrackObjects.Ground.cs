using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

public static partial class TrackObjects
{
    /// <summary>
    /// A hill: a ramp up, a crest and a ramp down (each a third of <paramref name="length"/>), inside a volume on the
    /// hill layer that slows the truck. Its surface is a lighter shade of <paramref name="road"/> with the road's lane
    /// marks, and its sides are darker, so that its slopes read as road and its shape stands out.
    /// </summary>
    public static SceneObject Hill(Transform parent, Vector3 position, float length, float height, float width = RoadWidth, Color? road = null)
    {
        SceneObject root = Root("Hill", parent, position);
        float ramp = length / 3f;
        float angle = MathF.Atan2(height, ramp) * Mathf.Rad2Deg;
        float slope = MathF.Sqrt(ramp * ramp + height * height);
        Color hill = Palette.Shade(road ?? Palette.Road, 0.12f);
        const float thickness = 1f;
        foreach (int dir in new[] { -1, 1 })
        {
            // Each ramp's top face runs from the road to the hill's crest.
            var part = new SceneObject(dir < 0 ? "Ramp Up" : "Ramp Down", root.Transform);
            Quaternion q = Rotation.Euler(dir < 0 ? -angle : angle, 0f, 0f);
            var mid = new Vector3(0f, height / 2f, dir < 0 ? -length / 2f + ramp / 2f : length / 2f - ramp / 2f);
            part.Transform.LocalPosition = mid - Vector3.Transform(Vector3.UnitY, q) * (thickness / 2f);
            part.Transform.LocalRotation = q;
            part.AddComponent(new BoxCollider { Size = new Vector3(width, thickness, slope + 0.3f) });
            ModelParts.Box("Model", part.Transform, Vector3.Zero, new Vector3(width, thickness, slope + 0.3f), hill);
            DressHillPart(part.Transform, width, thickness, slope + 0.3f, hill, road ?? Palette.Road);
        }
        var top = new SceneObject("Crest", root.Transform);
        top.Transform.LocalPosition = new Vector3(0f, height - thickness / 2f, 0f);
        top.AddComponent(new BoxCollider { Size = new Vector3(width, thickness, ramp + 0.2f) });
        ModelParts.Box("Model", top.Transform, Vector3.Zero, new Vector3(width, thickness, ramp + 0.2f), hill);
        DressHillPart(top.Transform, width, thickness, ramp + 0.2f, hill, road ?? Palette.Road);
        ModelParts.Box("Crest Line", top.Transform, new Vector3(0f, thickness / 2f + 0.01f, 0f), new Vector3(width, 0.02f, 0.4f), Palette.Warning);
        ModelParts.Volume("Hill Zone", root.Transform, new Vector3(0f, height / 2f + 1.5f, 0f), new Vector3(width, height + 3f, length), trigger: true, Layers.Hill);
        return root;
    }

    /// <summary>A lane mark on each lane line the part spans and a darker face on each side.</summary>
    private static void DressHillPart(Transform part, float width, float thickness, float length, Color hill, Color road)
    {
        Color side = Palette.Shade(hill, -0.35f);
        foreach (float x in new[] { -width / 2f - 0.03f, width / 2f + 0.03f })
            ModelParts.Box("Side", part, new Vector3(x, 0f, 0f), new Vector3(0.06f, thickness + 0.02f, length), side);
        Color mark = Palette.Shade(road, 0.5f);
        foreach (float x in new[] { -2.5f, 2.5f })
        {
            if (MathF.Abs(x) + 0.5f > width / 2f) continue;
            ModelParts.Box("Lane Mark", part, new Vector3(x, thickness / 2f + 0.015f, 0f), new Vector3(0.25f, 0.02f, MathF.Min(3.5f, length * 0.45f)), mark);
        }
    }

    /// <summary>
    /// Water across part of the road that ends the player's run (an opponent drives on), its surface scrolling
    /// <paramref name="pattern"/> (by default a ripple of <paramref name="water"/>).
    /// </summary>
    public static SceneObject Water(Transform parent, Vector3 position, float width, float length, Color? water = null, Texture2D? pattern = null)
    {
        SceneObject root = Root("Water", parent, position);
        SceneObject surface = ModelParts.Box("Surface", root.Transform, new Vector3(0f, 0.04f, 0f), new Vector3(width, 0.04f, length), Color.White);
        Renderer renderer = surface.GetComponent<Renderer>()!;
        Material material = renderer.Material!;
        material.MainTexture = pattern ?? WaterPattern(water ?? Palette.Water);
        material.MainTextureScale = new Vector2(width / 4f, length / 4f);
        surface.AddComponent(new WaterScroll { WaterRenderer = renderer, scrollSpeed1 = -0.07f, scrollSpeed2 = -0.05f });
        FailZone(root, width, length);
        return root;
    }

    /// <summary>A hole in the road with warning edges, which ends the player's run.</summary>
    public static SceneObject Gap(Transform parent, Vector3 position, float width, float length)
    {
        SceneObject root = Root("Gap", parent, position);
        ModelParts.Box("Hole", root.Transform, new Vector3(0f, 0.03f, 0f), new Vector3(width, 0.04f, length), Palette.Hole);
        ModelParts.Box("Edge Near", root.Transform, new Vector3(0f, 0.05f, -length / 2f), new Vector3(width, 0.04f, 0.3f), Palette.Warning);
        ModelParts.Box("Edge Far", root.Transform, new Vector3(0f, 0.05f, length / 2f), new Vector3(width, 0.04f, 0.3f), Palette.Warning);
        FailZone(root, width, length);
        return root;
    }

    private static void FailZone(SceneObject root, float width, float length) =>
        ModelParts.Volume("Fail Zone", root.Transform, new Vector3(0f, 0.6f, 0f), new Vector3(width, 1.2f, length), trigger: true, Layers.Fail);
}
