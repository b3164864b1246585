namespace Vantrel.HyperCasual;

// Stub until the owning change lands.
/// <summary>The kinds of ad the analytics distinguish; the text form is the member name.</summary>
#pragma warning disable CA1707, IDE1006 // The member names are the analytics texts.
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}
#pragma warning restore CA1707, IDE1006
