using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Lays out copies of <see cref="first"/> evenly between two ends at creation, so that with the ends there are
/// <see cref="count"/> items.
/// </summary>
public sealed class ChildrenSetter : BaseObject
{
    public Transform first = null!;
    public Transform last = null!;
    public string nameFormat = "Item {0}";
    public int count;

    protected override void Awake()
    {
        Transform? parent = first.Parent;
        for (int i = 0; i <= count - 3; i++)
        {
            SceneObject copy = SceneObject.Instantiate(first.SceneObject, parent);
            copy.Name = string.Format(CultureInfo.InvariantCulture, nameFormat, i);
            copy.Transform.SetSiblingIndex(Math.Max(0, Transform.ChildCount - 2));
            copy.Transform.LocalScale = first.LocalScale;
            copy.Transform.LocalRotation = first.LocalRotation;
            copy.Transform.LocalPosition = Vector3.Lerp(first.LocalPosition, last.LocalPosition, Mathf.Clamp01((i + 1f) / (count - 1)));
        }
    }
}
