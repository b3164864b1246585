namespace Quorvin.Privacy;

/// <summary>What the user answered for one kind of consent.</summary>
public enum ConsentStatus
{
    /// <summary>Never answered.</summary>
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
