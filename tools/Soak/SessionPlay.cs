namespace Soak;

/// <summary>What a session plays besides its level.</summary>
internal enum SessionPlay
{
    None,

    /// <summary>One interstitial through the provider (--ad interstitial).</summary>
    Interstitial,

    /// <summary>One rewarded video through the provider (--ad rewarded).</summary>
    Rewarded,

    /// <summary>The game's own demonstration ads (--demo-ads): the x3-coins rewarded offer, then an interstitial on moving on.</summary>
    DemoAds,

    /// <summary>Interstitial after interstitial with nobody answering the uploads, so the queue outgrows 100 records.</summary>
    ManyAds,
}
