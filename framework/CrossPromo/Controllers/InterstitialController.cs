/*
 * Creates interstitials and follows them from the plug-in's reports until they are hidden.
 * GetAdForPlacement enters each ad in activeAds under a new identifier; the shown, click and
 * hidden reports look it up there, and the hidden one also removes it. Reports come in two ways:
 * through the InterstitialCommunication component, which holds this instance, and through the
 * static HandleAdEvent, which finds the instance in the controller field. Both end in the same
 * OnAd methods, and Initialize must run first to connect them.
 */
using System.Collections.Concurrent;
using Engine;

namespace Quorvin.CrossPromo;

/// <summary>The interstitial unit: creates single-use ads with both files, keeps them until their hidden report.</summary>
public sealed class InterstitialController(CrossPromoService service) : AdUnitControllerBase(service)
{
    private static volatile InterstitialController? controller;

    private InterstitialCommunication? platformProxy;

    static InterstitialController() => EngineRuntime.RegisterReset(static () => controller = null);

    /// <summary>The ads handed out, by identifier, until the plug-in reports them hidden.</summary>
    public ConcurrentDictionary<string, Interstitial> activeAds { get; } = new(StringComparer.Ordinal);

    public static InterstitialController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;

    public override void Initialize()
    {
        // Published before the receiver is set up, so static callbacks can already be served while
        // the component is being attached.
        controller = this;
        platformProxy = MessageReceivers.GetOrCreate<InterstitialCommunication>(WebViewPlugin.InterstitialsReceiver);
        platformProxy.Initialize(this);
    }

    public override void Deinitialize()
    {
        controller = null;
        // Detaching comes before the scene object is removed, so a report still reaching the
        // component finds no controller; a component that is no longer alive is skipped.
        if (platformProxy is { IsAlive: true }) platformProxy.Deinitialize();
        platformProxy = null;
        MessageReceivers.Remove(WebViewPlugin.InterstitialsReceiver);
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        AdData? entry = SelectEntry(placement, requireHostContent: true, out DisplayedAdInfo info);
        if (entry == null) return null;
        string id = NewAdIdentifier();
        var ad = new Interstitial(Service, id, entry.localHostAssetUrl, entry.localContentAssetUrl, info);
        // Must precede the return: a report whose identifier is not in the table only produces a
        // warning.
        activeAds[id] = ad;
        return ad;
    }

    public void OnAdExecuted(string adId, bool success)
    {
        if (activeAds.TryGetValue(adId, out Interstitial? ad)) ad.OnAdExecuted(success);
        else Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
    }

    public void OnAdClicked(string adId)
    {
        if (activeAds.TryGetValue(adId, out Interstitial? ad)) ad.Click();
        else Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
    }

    public void OnAdHidden(string adId)
    {
        // Lookup and removal are one atomic step, so of two hidden reports for the same ad only
        // the first reaches OnHiddenReported; the second logs the warning.
        if (activeAds.TryRemove(adId, out Interstitial? ad)) ad.OnHiddenReported();
        else Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
    }

    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        // The local copy keeps the instance usable for this event even if Deinitialize clears the
        // field meanwhile.
        InterstitialController? current = controller;
        if (current == null)
        {
            Log.Error("[CP] Interstitial event received, but the controller is not set!");
            return;
        }
        switch (eventId)
        {
            case "click": current.OnAdClicked(adId); break;
            case "hidden": current.OnAdHidden(adId); break;
            // Only this event reads data, as the success flag; a false value tells the ad that its
            // show failed.
            case "shown": current.OnAdExecuted(adId, ParseBool(data)); break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for interstitial with id " + adId + " and data: " + data);
                break;
        }
    }

    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);
}
