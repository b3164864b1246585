namespace Engine;

/// <summary>
/// Something a routine waits for before it is resumed. Instructions keep no state of their own (the routine
/// remembers when its wait began), so one instance can serve any number of routines at once.
/// </summary>
public abstract class YieldInstruction
{
    internal abstract bool IsDone(Routine routine);

    /// <summary>True for instructions resumed at the end of the frame rather than after the updates.</summary>
    internal virtual bool AtEndOfFrame => false;

    /// <summary>True for conditions: one that already holds when yielded does not wait for a frame.</summary>
    internal virtual bool EndsAtOnceWhenDone => false;
}

/// <summary>Waits a number of seconds of scaled game time; a wait of zero or less ends in the next frame.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    internal override bool IsDone(Routine routine) => Time.TimeSinceStart >= routine.WaitBeganAt + Seconds;
}

/// <summary>Waits a number of real seconds, independent of the time scale; a wait of zero or less ends in the next frame.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    internal override bool IsDone(Routine routine) => Time.RealtimeSinceStartup >= routine.WaitBeganAtRealtime + Seconds;
}

/// <summary>Resumes at the end of the frame: after the frame's late updates, before it is drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance; it holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();

    internal override bool IsDone(Routine routine) => true;

    internal override bool AtEndOfFrame => true;
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsDone(Routine routine) => _condition();

    internal override bool EndsAtOnceWhenDone => true;
}

/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsDone(Routine routine) => !_condition();

    internal override bool EndsAtOnceWhenDone => true;
}
