/// <summary>How the run of a level scene ended, as the manager decided it.</summary>
public enum RunOutcome
{
    /// <summary>Not ended yet.</summary>
    None,
    Completed,
    Failed,
}
