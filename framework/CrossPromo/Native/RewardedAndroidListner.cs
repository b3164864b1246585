using Device.WebView;
using Engine;
using Quorvin.Utility;

namespace Quorvin.CrossPromo;

/// <summary>
/// The listener that goes with each rewarded show call (the plug-in's Java interface
/// "com.vantrel.crosspromotion.WebViewAdEventListner"); reports reach the controller on the main thread.
/// </summary>
public sealed class RewardedAndroidListner : IWebViewAdEventListner
{
    public void OnAdEventReceived(string adId, string eventId, string data)
    {
        EngineLog.Info("ENTER callback OnAndroidAdEventReceived: " + adId + " " + eventId + " " + data);
        ThreadUtility.ExecuteOnMainThread(() => RewardedController.HandleAdEvent(adId, eventId, data));
    }
}
