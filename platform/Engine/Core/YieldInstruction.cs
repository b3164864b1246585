namespace Engine;

/// <summary>Something a routine waits for before it is resumed.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the routine yields this instruction.</summary>
    internal virtual void Begin() { }

    internal abstract bool IsDone { get; }

    /// <summary>True for instructions resumed at the end of the frame rather than after the updates.</summary>
    internal virtual bool AtEndOfFrame => false;
}

/// <summary>Waits a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private float _until;

    public float Seconds { get; } = seconds;

    internal override void Begin() => _until = Time.TimeSinceStart + Seconds;

    internal override bool IsDone => Time.TimeSinceStart >= _until;
}

/// <summary>Waits a number of real seconds, independent of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private float _until;

    public float Seconds { get; } = seconds;

    internal override void Begin() => _until = Time.RealtimeSinceStartup + Seconds;

    internal override bool IsDone => Time.RealtimeSinceStartup >= _until;
}

/// <summary>Resumes after the frame's late updates, before the frame is drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance; it holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();

    internal override bool IsDone => true;

    internal override bool AtEndOfFrame => true;
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsDone => _condition();
}

/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsDone => !_condition();
}
