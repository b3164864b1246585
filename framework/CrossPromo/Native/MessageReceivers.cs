using Engine;

namespace Quorvin.CrossPromo;

/// <summary>The named scene objects that the native plug-in sends its reports to; they live for the whole run.</summary>
internal static class MessageReceivers
{
    public static T GetOrCreate<T>(string name) where T : Component, new()
    {
        SceneObject? receiver = SceneObject.Find(name, includeInactive: true);
        if (receiver == null)
        {
            receiver = new SceneObject(name);
            SceneObject.DontDestroyOnLoad(receiver);
        }
        return receiver.GetComponent<T>() ?? receiver.AddComponent<T>();
    }

    public static void Remove(string name)
    {
        SceneObject? receiver = SceneObject.Find(name, includeInactive: true);
        if (receiver != null) SceneObject.Destroy(receiver);
    }
}
