using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Small builders for the flat-coloured primitives and colliders the levels are made of.</summary>
public static class Shapes
{
    /// <summary>A primitive drawn in one flat colour, under <paramref name="parent"/>.</summary>
    public static SceneObject Solid(string name, Transform? parent, PrimitiveType type, Vector3 localPosition, Vector3 scale, Color color, string shader = "Standard")
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        MeshRenderer.AddPrimitive(obj, type, color, shader).CastShadows = false;
        return obj;
    }

    public static SceneObject Box(string name, Transform? parent, Vector3 localPosition, Vector3 scale, Color color) =>
        Solid(name, parent, PrimitiveType.Box, localPosition, scale, color);

    /// <summary>An invisible box collider (a trigger when <paramref name="trigger"/>), on <paramref name="layer"/>.</summary>
    public static BoxCollider Volume(string name, Transform parent, Vector3 localPosition, Vector3 size, bool trigger, int layer = 0)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    /// <summary>A box collider with its look: the collider takes the object's own size.</summary>
    public static SceneObject SolidBox(string name, Transform? parent, Vector3 localPosition, Vector3 size, Color color, int layer = 0)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent(new BoxCollider { Size = size });
        Box(name + " Model", obj.Transform, Vector3.Zero, size, color);
        return obj;
    }

    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A colour made lighter (positive) or darker (negative) by a fraction.</summary>
    public static Color Shade(Color c, float amount) => amount >= 0f
        ? new Color(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A)
        : new Color(c.R * (1f + amount), c.G * (1f + amount), c.B * (1f + amount), c.A);
}
