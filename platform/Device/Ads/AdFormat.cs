namespace Device.Ads;

/// <summary>The three kinds of ad a simulated mediation SDK serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
