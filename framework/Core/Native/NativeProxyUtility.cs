using Engine;

namespace Quorvin;

/// <summary>
/// Keeps the scene objects that native plug-ins send their messages to under one parent, "NativeProxyParent",
/// that survives scene loads.
/// </summary>
public static class NativeProxyUtility
{
    public const string ParentName = "NativeProxyParent";

    /// <summary>The receiver object of that name with its component, made when missing.</summary>
    public static T GetOrCreate<T>(string objectName) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        SceneObject? existing = SceneObject.Find(objectName, includeInactive: true);
        if (existing != null) return existing.GetComponent<T>() ?? existing.AddComponent<T>();
        SceneObject? parent = SceneObject.Find(ParentName, includeInactive: true);
        if (parent == null)
        {
            parent = new SceneObject(ParentName);
            SceneObject.DontDestroyOnLoad(parent);
        }
        return new SceneObject(objectName, parent.Transform).AddComponent<T>();
    }
}
