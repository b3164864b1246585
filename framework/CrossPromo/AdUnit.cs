namespace Quorvin.CrossPromo;

/// <summary>The four cross-promotion ad units; the value names appear in log texts.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}
