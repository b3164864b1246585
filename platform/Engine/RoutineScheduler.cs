/*
 * Runs components' timed routines across frames. Start steps a routine to its first wait at once
 * and queues it in _running if it has not ended. Each pass then steps the queued routines whose
 * wait is done. Stopping only clears a routine's running flag; Compact, which ends each pass,
 * takes it out of the queue and its owner's list.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Keeps the running routines and resumes them from the frame loop.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> _running = new(64);
    private static readonly List<Routine> _endOfFrame = new(16);

    public static Routine Start(Component owner, string name, IEnumerator body)
    {
        var routine = new Routine(owner, name, body) { LastFrame = Time.FrameCount };
        (owner.Routines ??= []).Add(routine);
        // The owner already lists the routine, so its body can stop itself by name during this
        // first step.
        routine.Step();
        if (routine.IsRunning) _running.Add(routine);
        else owner.Routines.Remove(routine);
        return routine;
    }

    public static void Stop(Component owner, string name)
    {
        if (owner.Routines == null) return;
        foreach (Routine r in owner.Routines)
            if (r.Name == name) r.Stop();
    }

    public static void StopAll(Component owner)
    {
        if (owner.Routines == null) return;
        foreach (Routine r in owner.Routines) r.Stop();
    }

    public static bool IsRunning(Component owner, string name)
    {
        if (owner.Routines == null) return false;
        foreach (Routine r in owner.Routines)
            if (r.IsRunning && r.Name == name) return true;
        return false;
    }

    /// <summary>Resumes routines after the frame's updates (all but end-of-frame waits).</summary>
    public static void RunUpdatePass() => Pass(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public static void RunEndOfFramePass() => Pass(endOfFrame: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pass(bool endOfFrame)
    {
        int frame = Time.FrameCount;
        // A step may start routines that append to _running; the count taken here leaves them for
        // a later pass.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (!r.IsRunning) continue;
            YieldInstruction? w = r.Waiting;
            bool waitsForEnd = w != null && w.AtEndOfFrame;
            if (waitsForEnd != endOfFrame) continue;
            // The end-of-frame pass skips this check, so a routine that resumed in the updates and
            // then waits for the end of the frame still resumes in that frame.
            if (!endOfFrame && r.LastFrame == frame) continue; // started or resumed this frame already
            if (w != null && !w.IsDone(r)) continue;
            r.LastFrame = frame;
            r.Step();
        }
        Compact();
    }

    /// <summary>
    /// Shifts the survivors down in order, then cuts the tail: if the second of three has stopped,
    /// the third moves to slot 1 and one entry is removed.
    /// </summary>
    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            Routine r = _running[read];
            if (r.IsRunning && r.Owner.IsAlive) { _running[write++] = r; continue; }
            r.Stop();
            r.Owner.Routines?.Remove(r);
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }

    public static int RunningCount => _running.Count;

    public static void Reset()
    {
        _running.Clear();
        _endOfFrame.Clear();
    }
}
