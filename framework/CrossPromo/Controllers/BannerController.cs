/*
 * Hands out banners for placements and routes the plug-in's reports back to them.
 * GetAdForPlacement stores each new banner in the banners table under a fresh identifier, and
 * HandleAdEvent uses that identifier to find the banner a report is about. Reports that arrive
 * statically reach the live instance through the controller field, so Initialize must have run
 * before them; after Deinitialize they are logged as errors and dropped. An entry leaves the table
 * only on the "unloaded" report, not on "hidden" or "override".
 */
using System.Collections.Concurrent;
using Engine;

namespace Quorvin.CrossPromo;

/// <summary>The banner unit: creates banners with both files, keeps them by identifier for the plug-in's reports.</summary>
public sealed class BannerController(CrossPromoService service) : AdUnitControllerBase(service)
{
    private static (float Width, float Height) supportedBannerSize;
    private static volatile BannerController? controller;

    private BannerCommunication? bannerCommunication;

    /// <summary>
    /// A static constructor runs once per type, so the reset is registered once however many
    /// controllers are built. It clears the static fields, which would otherwise outlive the
    /// instance that set them.
    /// </summary>
    static BannerController() => EngineRuntime.RegisterReset(static () =>
    {
        supportedBannerSize = (0f, 0f);
        controller = null;
    });

    /// <summary>The banners handed out, by identifier, until the plug-in reports them unloaded.</summary>
    public ConcurrentDictionary<string, Banner> banners { get; } = new(StringComparer.Ordinal);

    /// <summary>The live controller, for native callbacks that carry no object.</summary>
    public static BannerController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    public override void Initialize()
    {
        controller = this;
        GetSupportedBannerSize();
        bannerCommunication = MessageReceivers.GetOrCreate<BannerCommunication>(WebViewPlugin.BannersReceiver);
        bannerCommunication.Initialize(this);
    }

    public override void Deinitialize()
    {
        controller = null;
        // The receiver is a scene component that may already be gone, so it is detached only while
        // alive; the reference is dropped and the scene object removed either way.
        if (bannerCommunication is { IsAlive: true }) bannerCommunication.Deinitialize();
        bannerCommunication = null;
        MessageReceivers.Remove(WebViewPlugin.BannersReceiver);
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        AdData? entry = SelectEntry(placement, requireHostContent: true, out DisplayedAdInfo info);
        if (entry == null) return null;
        string id = NewAdIdentifier();
        var banner = new Banner(Service, id, entry.localHostAssetUrl, entry.localContentAssetUrl, info);
        // Stored before the banner is returned, so a report that follows the caller's first Show
        // already finds it.
        banners[id] = banner;
        return banner;
    }

    public void OnAdExecuted(string bannerId, bool success)
    {
        if (banners.TryGetValue(bannerId, out Banner? banner)) banner.OnBannerExecuted(success);
    }

    public void OnAdClicked(string bannerId)
    {
        if (banners.TryGetValue(bannerId, out Banner? banner)) banner.Click();
    }

    public static void OnAdHidden(string bannerId)
    {
        _ = bannerId;
        Log.Info("[CP] Banner hidden.");
    }

    public void OnAdOverriden(string bannerId)
    {
        Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
        // The entry stays in the table here; OnBannerUnloaded takes it out.
        if (banners.TryGetValue(bannerId, out Banner? banner)) banner.DestroyInternal();
    }

    public void OnBannerUnloaded(string bannerId) => banners.TryRemove(bannerId, out _);

    /// <summary>The banner size the plug-in draws: 320 by 50 unless set otherwise.</summary>
    public static (float Width, float Height) GetSupportedBannerSize()
    {
        var (w, h) = supportedBannerSize;
        // An unset size is (0, 0), whose squared length 0 is below the threshold, so 320 by 50 is
        // stored; on the next call 320² + 50² = 104900 and the stored size is kept. Comparing
        // against a small threshold avoids an exact float test.
        if ((w * w) + (h * h) < 1e-10f) supportedBannerSize = (320f, 50f);
        return supportedBannerSize;
    }

    /// <summary>The entry point for native callbacks with the three-string ad event shape.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        // Read once into a local, so a Deinitialize running between the null test and the calls
        // below cannot turn it into null.
        BannerController? current = controller;
        if (current == null)
        {
            Log.Error("[CP] Banner event received, but the controller is not set!");
            return;
        }
        switch (eventId)
        {
            case "click": current.OnAdClicked(adId); break;
            case "hidden": OnAdHidden(adId); break;
            case "shown": current.OnAdExecuted(adId, ParseBool(data)); break;
            case "override": current.OnAdOverriden(adId); break;
            case "unloaded": current.OnBannerUnloaded(adId); break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for banner with id " + adId + " and data: " + data);
                break;
        }
    }

    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);
}
