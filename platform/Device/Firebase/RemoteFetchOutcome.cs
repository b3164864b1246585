namespace Device.Firebase;

/// <summary>How the simulated remote configuration ends a fetch.</summary>
public enum RemoteFetchOutcome
{
    /// <summary>The values arrive.</summary>
    Success,

    /// <summary>The fetch fails; the values of the last successful one stay.</summary>
    Failure,

    /// <summary>No answer ever comes (a server that never replies).</summary>
    Never,
}
