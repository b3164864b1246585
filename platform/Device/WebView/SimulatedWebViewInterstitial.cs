/*
 * Loads an interstitial's page on the main thread, opens it in the full-screen overlay and turns
 * the overlay's event names into messages to one scene object. A page that cannot be loaded is
 * logged and reported as a failure, with no overlay opened.
 */
using Engine;

namespace Device.WebView;

/// <summary>The simulated "com.vantrel.crosspromotion.WebViewInterstitial": reports go to "core_CrossPromo_Interstitials".</summary>
public static class SimulatedWebViewInterstitial
{
    public const string JavaClass = "com.vantrel.crosspromotion.WebViewInterstitial";
    public const string Receiver = "core_CrossPromo_Interstitials";

    public static void ShowInterstitial(string adId, string htmlContentPath, string displayContent) => SimulatedWebViewBanner.OnMain(() =>
    {
        HostPage page;
        try
        {
            page = HostPage.Load(htmlContentPath, displayContent);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"Web view interstitial {adId}: {e.Message}");
            NativeMessages.Send(Receiver, "OnAdFailedToShow", adId);
            return;
        }
        // Only "shown" is split by its data: "false" means the video failed before its first
        // picture. The data of "hidden" is dropped.
        WebViewAdOverlay.Open(adId, page, rewarded: false, WebViewSettings.Viewer(), (what, data) => NativeMessages.Send(Receiver, what switch
        {
            "shown" => data == "true" ? "OnAdShown" : "OnAdFailedToShow",
            "click" => "OnAdClicked",
            _ => "OnAdHidden",
        }, adId));
    });
}
