using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A running timed routine of a component. Yield <c>null</c> for the next frame, or a <see cref="YieldInstruction"/>, or another enumerator to run it to its end first.</summary>
public sealed class Routine
{
    private IEnumerator? _body;
    // Only routines that yield other enumerators need a stack; most run one body and allocate none.
    private Stack<IEnumerator>? _nested;

    internal Routine(Component owner, string name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        _body = body;
    }

    public string Name { get; }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal YieldInstruction? Waiting { get; private set; }

    /// <summary>Game time and real time at which the current wait began.</summary>
    internal float WaitBeganAt { get; private set; }

    internal float WaitBeganAtRealtime { get; private set; }

    /// <summary>Frame count at which the routine last ran, so a routine started this frame does not also run in this frame's pass.</summary>
    internal int LastFrame { get; set; }

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine to its next yield. Exceptions end the routine and are logged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step()
    {
        Waiting = null;
        while (IsRunning)
        {
            IEnumerator top = _nested is { Count: > 0 } ? _nested.Peek() : _body!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Routine \"{Name}\" of {Owner} failed");
                IsRunning = false;
                return;
            }
            if (!more)
            {
                if (_nested is { Count: > 0 }) { _nested.Pop(); continue; }
                _body = null;
                IsRunning = false;
                return;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    (_nested ??= new Stack<IEnumerator>(2)).Push(nested);
                    continue;
                case Routine other:
                    Waiting = new WaitUntil(() => !other.IsRunning);
                    return;
                case YieldInstruction wait:
                    Waiting = wait;
                    WaitBeganAt = Time.TimeSinceStart;
                    WaitBeganAtRealtime = Time.RealtimeSinceStartup;
                    // A condition that already holds goes on at once; time waits (even of zero or less) end in a
                    // later frame, and the end of the frame comes after the late updates.
                    if (wait.EndsAtOnceWhenDone && wait.IsDone(this)) { Waiting = null; continue; }
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
