using Engine;

namespace Device.WebView;

/// <summary>Registers the simulated web-view ad plug-in's Java classes with the bridge.</summary>
public static class WebViewAdPlugin
{
    public static void Register()
    {
        JavaBridge.Register(SimulatedWebViewBanner.JavaClass, typeof(SimulatedWebViewBanner));
        JavaBridge.Register(SimulatedWebViewInterstitial.JavaClass, typeof(SimulatedWebViewInterstitial));
        JavaBridge.Register(SimulatedWebViewRewarded.JavaClass, typeof(SimulatedWebViewRewarded));
    }
}
