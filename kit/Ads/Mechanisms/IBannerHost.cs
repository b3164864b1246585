namespace Vantrel.HyperCasual;

/// <summary>What the banner asks of the kit it sits under: whether ads are off and whether a full-screen ad is up.</summary>
internal interface IBannerHost
{
    /// <summary>Interstitials and banners are switched off.</summary>
    bool AdsOff { get; }

    /// <summary>An interstitial or rewarded video asked for through the kit is still on screen.</summary>
    bool FullscreenAdUp { get; }
}
