using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// Makes a copy of an object and everything below it: the same names, layers, tags, active flags and local poses,
/// and a copy of every component with the fields its builder set. References between parts of the original (an
/// object, a transform or a component below it, in a field, a list or an array, or as the target of an event
/// handler) point to the matching parts of the copy; references to anything else stay as they are. The copy wakes
/// only once it is complete.
/// </summary>
internal static class ObjectCopier
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException($"Cannot copy destroyed object \"{original.Name}\".");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        using (EngineRuntime.BeginBatch())
        {
            SceneObject root = CopyTree(original, parent, map, copies);
            foreach ((Component from, Component to) in copies)
            {
                Remap(from, to, map);
                to.OnCopied();
            }
            foreach ((Component from, Component to) in copies) ((SceneObject)map[from.SceneObject]).AddComponentCopy(to);
            return root;
        }
    }

    private static SceneObject CopyTree(SceneObject original, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var copy = new SceneObject(original.Name, parent) { Layer = original.Layer, Tag = original.Tag, IsStatic = original.IsStatic };
        copy.SetActive(original.ActiveSelf);
        Transform from = original.Transform, to = copy.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        map[original] = copy;
        map[from] = to;
        foreach (Component c in original.Components)
        {
            if (!c.IsAlive) continue;
            Component dup = c.CopyForObject();
            map[c] = dup;
            copies.Add((c, dup));
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            SceneObject child = from.GetChild(i).SceneObject;
            if (child.IsAlive && !child.DestroyPending) CopyTree(child, to, map, copies);
        }
        return copy;
    }

    // The copy shares the original's field values at first; engine references into the original are moved
    // to the copy, and lists and arrays become the copy's own.
    private static void Remap(Component original, Component copy, Dictionary<object, object> map)
    {
        for (Type? t = copy.ComponentClass; t != null; t = ComponentClasses.BaseOf(t))
        {
            foreach (FieldInfo f in t.GetFields(InstanceFields))
            {
                if (f.FieldType.IsValueType) continue;
                object? value = f.GetValue(original);
                if (value == null) continue;
                object? mapped = MapValue(value, map);
                if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
            }
        }
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out object? to) ? to : value;
            case Delegate d:
                return MapDelegate(d, map);
            case Array array when array.Rank == 1:
                Array newArray = (Array)array.Clone();
                for (int i = 0; i < newArray.Length; i++)
                {
                    object? item = newArray.GetValue(i);
                    if (item is SceneObject or Transform or Component) newArray.SetValue(MapValue(item, map), i);
                }
                return newArray;
            case IList when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)CopyList(value);
                for (int i = 0; i < newList.Count; i++)
                {
                    object? item = newList[i];
                    if (item is SceneObject or Transform or Component) newList[i] = MapValue(item, map);
                }
                return newList;
            default:
                return value;
        }
    }

    // Only lists (List<T>) come here; the dependency keeps List<T>'s constructor creatable for each list type kept.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The type is a List<T>, whose parameterless constructor the dependency keeps.")]
    private static object CopyList(object list)
    {
        // List<T>'s copy constructor takes IEnumerable<T>; going through the non-generic interface keeps one path for every T.
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (object? item in (IList)list) copy.Add(item);
        return copy;
    }

    // A handler bound to a part of the original is bound to the matching part of the copy; others stay.
    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate[] calls = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            Delegate call = calls[i];
            if (call.Target == null || !map.TryGetValue(call.Target, out object? target)) continue;
            calls[i] = Delegate.CreateDelegate(call.GetType(), target, call.Method);
            changed = true;
        }
        return changed ? Delegate.Combine(calls) : d;
    }
}
