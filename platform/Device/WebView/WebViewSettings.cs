using Device.Ads;

namespace Device.WebView;

/// <summary>The web view's device-profile section "webView" (else the shared "ads" section): who looks at its ads.</summary>
public static class WebViewSettings
{
    public const string SectionName = "webView";

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public const float InterstitialCloseDelaySeconds = 2f;

    public static ViewerSettings Viewer() => AdsSettings.Read(SectionName).ViewerOrDefault;
}
