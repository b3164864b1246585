using System.Numerics;
using Engine;
using Engine.Rendering;

namespace CreativeClips;

/// <summary>What the clips' scenes share: a camera looking at a point, a sun, and coloured primitives.</summary>
internal static class ClipScene
{
    private static readonly List<SceneObject> _roots = [];

    /// <summary>A top-level object of the clip being made, removed with the others by <see cref="Clear"/>.</summary>
    public static SceneObject Root(string name)
    {
        var obj = new SceneObject(name);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>Removes every object of the clip just made.</summary>
    public static void Clear()
    {
        foreach (SceneObject obj in _roots) SceneObject.Destroy(obj);
        _roots.Clear();
    }

    /// <summary>A perspective camera at <paramref name="position"/> looking at <paramref name="target"/>, and the sun.</summary>
    public static Camera Camera(Vector3 position, Vector3 target, Color background, float fieldOfView = 45f)
    {
        SceneObject obj = Root("Clip Camera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        Camera camera = obj.AddComponent(new Camera { FieldOfView = fieldOfView, BackgroundColor = background, FarClip = 200f });
        SceneObject sun = Root("Clip Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        sun.AddComponent(new DirectionalLight { Intensity = 1.1f });
        return camera;
    }

    /// <summary>A primitive of <paramref name="color"/> at <paramref name="position"/>, scaled, under <paramref name="parent"/>.</summary>
    public static SceneObject Part(string name, PrimitiveType type, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        SceneObject obj = parent == null ? Root(name) : new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        MeshRenderer.AddPrimitive(obj, type, color);
        return obj;
    }

    /// <summary>A colour from "#rrggbb".</summary>
    public static Color Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    /// <summary>0 to 1 and back, smoothly, over one turn of <paramref name="phase"/>.</summary>
    public static float Wave(float phase) => 0.5f - (0.5f * MathF.Cos(phase * MathF.Tau));

    /// <summary>Eased 0 to 1 (slow at both ends).</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
