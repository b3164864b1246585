/*
 * Tracks registered objects in _objects and the parentless ones in _roots, and searches them by
 * name or type. Register enters an object in both, OnParentChanged keeps _roots in step with its
 * parent, and DestroyNow removes it from both. The look-ups are linear scans.
 */
namespace Engine;

// The live objects, their roots and the look-ups over them.
public static partial class EngineRuntime
{
    internal static void Register(SceneObject obj)
    {
        obj.SceneIndex = Scenes.ActiveIndex;
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal static int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal static void OnParentChanged(SceneObject obj)
    {
        bool isRoot = obj.Transform.Parent == null;
        int i = _roots.IndexOf(obj);
        // Moving from one parent to another matches neither branch, and the index test keeps a
        // root from being listed twice.
        if (isRoot && i < 0) _roots.Add(obj);
        else if (!isRoot && i >= 0) _roots.RemoveAt(i);
        if (!isRoot) obj.SceneIndex = obj.Transform.Parent!.SceneObject.SceneIndex;
    }

    internal static SceneObject? FindObject(string name, bool includeInactive)
    {
        // An object queued for destruction is passed over, though it stays alive until the queue
        // is flushed.
        foreach (SceneObject o in _objects)
            if (o.IsAlive && !o.DestroyPending && o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    internal static T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (SceneObject o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            // T may be an interface. Without includeInactive, the object must be active and the
            // component itself enabled.
            foreach (Component c in o.Components)
                if (c is T t && c.IsAlive && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    internal static List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        // A new list for each call, empty when nothing matches.
        var list = new List<T>();
        foreach (SceneObject o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (Component c in o.Components)
                if (c is T t && c.IsAlive && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }
}
