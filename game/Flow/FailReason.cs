/// <summary>Why a run failed, as the failed panel says it.</summary>
public enum FailReason
{
    None,

    /// <summary>The truck hit an obstacle.</summary>
    Hit,

    /// <summary>The truck fell into water or a gap.</summary>
    Fell,

    /// <summary>The truck stood still for too long.</summary>
    StoodStill,
}
