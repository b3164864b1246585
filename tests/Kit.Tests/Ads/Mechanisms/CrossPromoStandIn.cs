using Quorvin.CrossPromo;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>Puts stand-in cross-promotion ads in the service's place, each request a new ad while available.</summary>
internal sealed class CrossPromoStandIn
{
    public CrossPromoStandIn()
    {
        CrossPromoAds.Source = unit =>
        {
            if (!Available) return null;
            var ad = new StandInAd(unit, Handed.Count + 1);
            Handed.Add(ad);
            return ad;
        };
        CrossPromoAds.RewardOf = static ad => ad is StandInAd { Unit: AdUnit.Rewarded } s ? s.GrantReward : null;
    }

    public bool Available { get; set; } = true;

    public List<StandInAd> Handed { get; } = [];

    public StandInAd Last => Handed[^1];
}
