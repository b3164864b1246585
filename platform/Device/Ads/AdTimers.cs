using Engine;

namespace Device.Ads;

/// <summary>
/// The simulated SDKs' clock: runs an action on the main thread once some real time has passed, at the earliest
/// in the next frame, so an SDK never answers inside the call that asked. Checked once per frame before the
/// updates; allocates nothing while idle.
/// </summary>
public static class AdTimers
{
    private readonly record struct Entry(float Due, int Frame, Action Action);

    private static readonly List<Entry> _entries = new(32);
    private static readonly List<Action> _due = new(8);
    private static bool _hooked;

    static AdTimers() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed (never in this frame).</summary>
    public static void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_hooked)
        {
            EngineRuntime.BeforeUpdate += Tick;
            _hooked = true;
        }
        float wait = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        _entries.Add(new Entry(Time.RealtimeSinceStartup + wait, Time.FrameCount, action));
    }

    /// <summary>Actions waiting to run.</summary>
    public static int PendingCount => _entries.Count;

    private static void Tick()
    {
        if (_entries.Count == 0) return;
        float now = Time.RealtimeSinceStartup + 1e-5f;
        int frame = Time.FrameCount;
        // In scheduling order, so answers given equal delays keep their order.
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Due > now || e.Frame >= frame) continue;
            _due.Add(e.Action);
            _entries.RemoveAt(i--);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception x) { EngineLog.Exception(x, "Simulated ad SDK callback failed"); }
        }
        _due.Clear();
    }

    private static void Reset()
    {
        _entries.Clear();
        _due.Clear();
        _hooked = false;
    }
}
