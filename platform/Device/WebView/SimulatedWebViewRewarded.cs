/*
 * Opens a rewarded ad in the overlay that interstitials also use, but passes its event names and
 * data unchanged to the listener given with the call.
 */
using Engine;

namespace Device.WebView;

/// <summary>The simulated "com.vantrel.crosspromotion.WebViewRewarded": reports go to the listener of each show.</summary>
public static class SimulatedWebViewRewarded
{
    public const string JavaClass = "com.vantrel.crosspromotion.WebViewRewarded";

    public static void ShowRewarded(string adId, string htmlContentPath, string displayContent, IWebViewAdEventListner listener)
    {
        // Checked before the work is queued, so a null listener throws at the caller and not in a
        // later frame.
        ArgumentNullException.ThrowIfNull(listener);
        SimulatedWebViewBanner.OnMain(() =>
        {
            HostPage page;
            try
            {
                page = HostPage.Load(htmlContentPath, displayContent);
            }
            catch (InvalidDataException e)
            {
                EngineLog.Warning($"Web view rewarded {adId}: {e.Message}");
                // The same pair the overlay reports when a video fails before its first picture.
                listener.OnAdEventReceived(adId, "shown", "false");
                return;
            }
            WebViewAdOverlay.Open(adId, page, rewarded: true, WebViewSettings.Viewer(), (what, data) => listener.OnAdEventReceived(adId, what, data));
        });
    }
}
