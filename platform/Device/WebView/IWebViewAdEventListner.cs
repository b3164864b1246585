namespace Device.WebView;

/// <summary>The plug-in's Java interface "com.vantrel.crosspromotion.WebViewAdEventListner": the rewarded ad's reports.</summary>
public interface IWebViewAdEventListner
{
    void OnAdEventReceived(string adId, string eventId, string data);
}
