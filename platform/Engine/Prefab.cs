namespace Engine;

/// <summary>
/// A template for objects, made by a builder function. Instantiating runs the builder inside a batch, so
/// the new objects wake only after their fields are set.
/// </summary>
public sealed class Prefab(string name, Func<Transform?, SceneObject> build)
{
    private readonly Func<Transform?, SceneObject> _build = build ?? throw new ArgumentNullException(nameof(build));

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public SceneObject Instantiate(Transform? parent = null)
    {
        using (EngineRuntime.BeginBatch())
        {
            SceneObject obj = _build(parent);
            if (parent != null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, worldPositionStays: false);
            return obj;
        }
    }

    public override string ToString() => Name;
}
