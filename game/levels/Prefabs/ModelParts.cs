using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Builds models from coloured primitives.</summary>
public static class ModelParts
{
    /// <summary>A primitive child of <paramref name="parent"/> with a flat colour.</summary>
    public static SceneObject Part(string name, Transform parent, PrimitiveType type, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        if (rotation is Quaternion r) obj.Transform.LocalRotation = r;
        MeshRenderer.AddPrimitive(obj, type, color);
        return obj;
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
