/*
 * Creates rewarded ads and carries the plug-in's verdict on the reward back to them. No scene
 * receiver is set up here: RewardedAndroidListner passes its reports to the static HandleAdEvent
 * on the main thread, which finds the instance in the controller field and the ad in activeAds. An
 * ad stays in that table from GetAdForPlacement until its hidden report has been handled.
 */
using System.Collections.Concurrent;
using Engine;

namespace Quorvin.CrossPromo;

/// <summary>The rewarded unit: creates single-use ads with both files; its reports come through each show's listener.</summary>
public sealed class RewardedController(CrossPromoService service) : AdUnitControllerBase(service)
{
    private static volatile RewardedController? controller;

    static RewardedController() => EngineRuntime.RegisterReset(static () => controller = null);

    public ConcurrentDictionary<string, Rewarded> activeAds { get; } = new(StringComparer.Ordinal);

    public static RewardedController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;

    /// <summary>
    /// Publishing the instance is all the set-up needed; until then HandleAdEvent logs an error and
    /// drops the event.
    /// </summary>
    public override void Initialize() => controller = this;

    public override void Deinitialize() => controller = null;

    public override IAd? GetAdForPlacement(string placement)
    {
        AdData? entry = SelectEntry(placement, requireHostContent: true, out DisplayedAdInfo info);
        if (entry == null) return null;
        string id = NewAdIdentifier();
        var ad = new Rewarded(Service, id, entry.localHostAssetUrl, entry.localContentAssetUrl, info);
        // The identifier is the only link between a later report and this ad, so the entry must
        // exist before the ad can be shown.
        activeAds[id] = ad;
        return ad;
    }

    public void OnAdExecuted(string adId, bool success)
    {
        if (activeAds.TryGetValue(adId, out Rewarded? ad)) ad.OnAdExecuted(success);
        else Log.Warning("Received an 'executed' event for rewarded which is no longer available.");
    }

    public void OnAdClicked(string adId)
    {
        if (activeAds.TryGetValue(adId, out Rewarded? ad)) ad.Click();
        else Log.Warning("Received a 'clicked' event for rewarded which is no longer available.");
    }

    public void OnAdHidden(string adId, bool grantReward)
    {
        if (activeAds.TryGetValue(adId, out Rewarded? ad))
        {
            // The ad is told first and removed afterwards, so a lookup by identifier made during
            // HideWithResult still finds it.
            ad.HideWithResult(grantReward);
            activeAds.TryRemove(adId, out _);
        }
        else
        {
            Log.Warning("Received a 'hidden' event for rewarded which is no longer available.");
        }
    }

    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        // Taken once, so the null test and the calls below work on the same instance even if the
        // field changes.
        RewardedController? current = controller;
        if (current == null)
        {
            Log.Error("[CP] Rewarded event received, but the controller is not set!");
            return;
        }
        switch (eventId)
        {
            case "click": current.OnAdClicked(adId); break;
            // Here data says whether the reward is granted, while for "shown" it says whether the
            // show succeeded: "hidden" with a value parsed as true ends in HideWithResult(true).
            case "hidden": current.OnAdHidden(adId, ParseBool(data)); break;
            case "shown": current.OnAdExecuted(adId, ParseBool(data)); break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for rewarded with id " + adId + " and data: " + data);
                break;
        }
    }

    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);
}
