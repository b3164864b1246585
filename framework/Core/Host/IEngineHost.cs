using System.Collections;
using Engine;

namespace Quorvin;

/// <summary>The per-frame host: frame and application events, delayed calls and timed routines for framework code.</summary>
[ServiceIdentifyingType]
public interface IEngineHost
{
    /// <summary>Every frame, before the components' updates; the main-thread work is drained right after it.</summary>
    event Action? Update;

    /// <summary>Every frame, after all per-frame work.</summary>
    event Action? LateFrame;

    event Action<bool>? ApplicationPause;

    event Action<bool>? ApplicationFocus;

    event Action? ApplicationQuit;

    /// <summary>The host's object was disabled or destroyed.</summary>
    event Action? Disable;

    /// <summary>Calls <paramref name="callback"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    void InvokeAfterRealtime(Action callback, float seconds);

    /// <summary>Calls <paramref name="callback"/> on the main thread after <paramref name="seconds"/> of game time.</summary>
    void InvokeAfter(Action callback, float seconds);

    /// <summary>Cancels every pending delayed call of <paramref name="callback"/>.</summary>
    void CancelInvokeAfter(Action callback);

    Routine StartTimedRoutine(IEnumerator routine);

    /// <summary>Runs <paramref name="routine"/> on the host; <paramref name="callback"/> runs when it has finished.</summary>
    Routine StartTimedRoutine(IEnumerator routine, Action? callback);

    void StopTimedRoutine(IEnumerator routine);
}
