using Engine;

namespace Device.WebView;

/// <summary>
/// The simulated "com.vantrel.crosspromotion.WebViewBanner": one banner at a time. A banner shown over another
/// overrides it; the reports go to the scene object "core_CrossPromo_banners".
/// </summary>
public static class SimulatedWebViewBanner
{
    public const string JavaClass = "com.vantrel.crosspromotion.WebViewBanner";
    public const string Receiver = "core_CrossPromo_banners";

    private static WebViewBannerOverlay? _current;

    static SimulatedWebViewBanner() => EngineRuntime.RegisterReset(static () => _current = null);

    /// <summary>The banner loaded now, shown or hidden.</summary>
    public static WebViewBannerOverlay? Current => _current is { IsAlive: true } c ? c : null;

    public static void ShowBanner(string bannerId, string htmlContentPath, string displayContent) => OnMain(() =>
    {
        WebViewBannerOverlay? current = Current;
        if (current != null && current.BannerId == bannerId)
        {
            current.Show();
            return;
        }
        if (current != null)
        {
            current.Unload();
            _current = null;
            NativeMessages.Send(Receiver, "OnBannerOverriden", current.BannerId);
        }
        HostPage page;
        try
        {
            page = HostPage.Load(htmlContentPath, displayContent);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"Web view banner {bannerId}: {e.Message}");
            NativeMessages.Send(Receiver, "OnBannerFailedToShow", bannerId);
            return;
        }
        _current = WebViewBannerOverlay.Create(bannerId, page, WebViewSettings.Viewer(), what =>
            NativeMessages.Send(Receiver, what switch { "shown" => "OnBannerShown", "failed" => "OnBannerFailedToShow", _ => "OnBannerClicked" }, bannerId));
    });

    public static void HideBanner() => OnMain(static () => Current?.Hide());

    public static void UnloadBanner() => OnMain(static () =>
    {
        WebViewBannerOverlay? current = Current;
        if (current == null) return;
        current.Unload();
        _current = null;
        NativeMessages.Send(Receiver, "OnBannerUnloaded", current.BannerId);
    });

    // The plug-in works on the main thread; calls from elsewhere wait for the next frame.
    internal static void OnMain(Action action)
    {
        if (EngineRuntime.IsMainThread) action();
        else NativeMessages.Post(action);
    }
}
