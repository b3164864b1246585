using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Messages from native code to named scene objects, the way native plug-ins answer. <see cref="Send"/> may be
/// called from any thread; delivery happens on the main thread at the start of the next frame. A missing
/// object or method is logged, never thrown.
/// </summary>
public static class NativeMessages
{
    private readonly record struct Message(string? ObjectName, string? Method, string? Text, Action? Action);

    private static readonly ConcurrentQueue<Message> _queue = new();

    /// <summary>Queues <paramref name="method"/>(<paramref name="text"/>) for the active object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        _queue.Enqueue(new Message(objectName, method, text ?? string.Empty, null));
    }

    /// <summary>Queues an action for the main thread at the start of the next frame (simulated native callbacks).</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(new Message(null, null, null, action));
    }

    public static int PendingCount => _queue.Count;

    /// <summary>Delivers what was queued before this call; messages queued while delivering wait for the next frame.</summary>
    internal static void Deliver()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out Message m); i++)
        {
            if (m.Action != null)
            {
                try { m.Action(); }
                catch (Exception e) { EngineLog.Exception(e, "Native callback failed"); }
                continue;
            }
            SceneObject? target = SceneObject.Find(m.ObjectName!);
            if (target == null)
            {
                EngineLog.Warning($"Native message {m.Method}(\"{m.Text}\") for \"{m.ObjectName}\": no active object of that name.");
                continue;
            }
            if (!target.SendMessage(m.Method!, m.Text))
                EngineLog.Warning($"Native message for \"{m.ObjectName}\": no component has a method {m.Method}(string).");
        }
    }

    internal static void Reset() => _queue.Clear();
}
