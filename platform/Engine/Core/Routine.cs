using System.Collections;

namespace Engine;

/// <summary>A running timed routine of a component. Yield <c>null</c> for the next frame, or a <see cref="YieldInstruction"/>, or another enumerator to run it to its end first.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component owner, string name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public string Name { get; }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal YieldInstruction? Waiting { get; private set; }

    /// <summary>Frame count at which the routine last ran, so a routine started this frame does not also run in this frame's pass.</summary>
    internal int LastFrame { get; set; }

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine to its next yield. Exceptions end the routine and are logged.</summary>
    internal void Step()
    {
        Waiting = null;
        while (IsRunning)
        {
            IEnumerator top = _stack.Peek();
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
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    Waiting = new WaitUntil(() => !other.IsRunning);
                    Waiting.Begin();
                    return;
                case YieldInstruction wait:
                    Waiting = wait;
                    wait.Begin();
                    if (wait.IsDone) { Waiting = null; continue; }
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
