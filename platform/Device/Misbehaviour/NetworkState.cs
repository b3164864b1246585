namespace Device.Misbehaviour;

/// <summary>The phone's network over a run.</summary>
public enum NetworkState
{
    Reachable,
    Unreachable,

    /// <summary>Up and down in turns, each spell drawn from the seed around its mean length.</summary>
    Dropping,
}
