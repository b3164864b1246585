namespace Vantrel.HyperCasual;

/// <summary>The kinds of ad the kit tracks; the member names are the analytics texts.</summary>
#pragma warning disable CA1707, IDE1006 // The names are the "ad_type" texts sent to analytics.
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}
#pragma warning restore CA1707, IDE1006
