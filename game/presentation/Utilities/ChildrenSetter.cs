using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Lays out copies of an item evenly between two ends at creation, so that with the ends there are
/// <see cref="count"/> items. The copies are made by <see cref="item"/>, the builder that made <see cref="first"/>.
/// </summary>
public sealed class ChildrenSetter : BaseObject
{
    public Transform first = null!;
    public Transform last = null!;
    public string nameFormat = "Item {0}";
    public int count;

    /// <summary>Builds one more item like <see cref="first"/> (scene objects are made by builders, not cloned).</summary>
    public Prefab? item;

    protected override void Awake()
    {
        if (item == null)
        {
            EngineLog.Error($"ChildrenSetter on \"{SceneObject.Name}\" has no item builder; no copies made.");
            return;
        }
        Transform? parent = first.Parent;
        for (int i = 0; i <= count - 3; i++)
        {
            SceneObject copy = item.Instantiate(parent);
            copy.Name = string.Format(CultureInfo.InvariantCulture, nameFormat, i);
            copy.Transform.SetSiblingIndex(Math.Max(0, Transform.ChildCount - 2));
            copy.Transform.LocalScale = first.LocalScale;
            copy.Transform.LocalRotation = first.LocalRotation;
            copy.Transform.LocalPosition = Vector3.Lerp(first.LocalPosition, last.LocalPosition, Mathf.Clamp01((i + 1f) / (count - 1)));
        }
    }
}
