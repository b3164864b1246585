using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Builds models from flat-coloured primitives, and the plain volumes the scenes need.</summary>
public static class ModelParts
{
    /// <summary>A primitive child of <paramref name="parent"/> with a flat colour; it casts shadows (the trucks' parts).</summary>
    public static SceneObject Part(string name, Transform parent, PrimitiveType type, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (rotation is Quaternion r) obj.Transform.LocalRotation = r;
        MeshRenderer.AddPrimitive(obj, type, color);
        return obj;
    }

    /// <summary>
    /// A primitive drawn in one flat colour that casts no shadow: the ground, the props and the track objects, which
    /// the blob shadows and the sky light already shade.
    /// </summary>
    public static SceneObject Solid(string name, Transform? parent, PrimitiveType type, Vector3 localPosition, Vector3 scale, Color color, string shader = "Standard")
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        MeshRenderer.AddPrimitive(obj, type, color, shader).CastShadows = false;
        return obj;
    }

    /// <summary>A <see cref="Solid"/> box.</summary>
    public static SceneObject Box(string name, Transform? parent, Vector3 localPosition, Vector3 scale, Color color) =>
        Solid(name, parent, PrimitiveType.Box, localPosition, scale, color);

    /// <summary>An invisible box collider (a trigger when <paramref name="trigger"/>), on <paramref name="layer"/>.</summary>
    public static BoxCollider Volume(string name, Transform parent, Vector3 localPosition, Vector3 size, bool trigger, int layer = 0)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    /// <summary>An empty child used to group parts.</summary>
    public static SceneObject Group(string name, Transform parent, Vector3 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A wooden crate with two darker bands, centred on its origin, <paramref name="size"/> metres across.</summary>
    public static SceneObject Crate(string name, Transform parent, Vector3 position, float size)
    {
        SceneObject crate = Group(name, parent, position);
        Part("Box", crate.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(size), Palette.Wood);
        Part("Band", crate.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(size * 1.03f, size * 0.16f, size * 1.03f), Palette.WoodDark);
        Part("Strap", crate.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(size * 0.16f, size * 1.03f, size * 1.03f), Palette.WoodDark);
        return crate;
    }
}
