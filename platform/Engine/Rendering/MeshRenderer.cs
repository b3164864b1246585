namespace Engine.Rendering;

/// <summary>Draws a mesh (a primitive or a dynamic one) at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Adds a renderer of a primitive mesh with a fresh material of that colour.</summary>
    public static MeshRenderer AddPrimitive(SceneObject obj, PrimitiveType type, Color color, string shader = "Standard")
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.AddComponent(new MeshRenderer
        {
            Mesh = PrimitiveMeshes.Get(type),
            SharedMaterial = new Material(shader, obj.Name) { Color = color },
        });
    }
}
