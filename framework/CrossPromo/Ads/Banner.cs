namespace Quorvin.CrossPromo;

/// <summary>A cross-promotion banner drawn by the web-view plug-in; it may be hidden and shown again until destroyed.</summary>
public sealed class Banner : WebViewAd
{
    internal Banner(CrossPromoService service, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(service, identifier, localHostAssetUrl, localContentAssetUrl, info) { }

    public override AdUnit Unit => AdUnit.Banner;

    /// <exception cref="InvalidOperationException">The banner was destroyed.</exception>
    public override void Show()
    {
        CanBeUsed();
        string content = DisplayContent;
        Log.Info(DescribeShow("banner"));
        WebViewPlugin.ShowBanner(identifier, localHostAssetUrl, content);
    }

    public override void Hide()
    {
        Log.Info("[CP] Hide banner");
        WebViewPlugin.HideBanner();
        RaiseHidden();
    }

    public override void Destroy()
    {
        isDestroyed = true;
        WebViewPlugin.UnloadBanner();
    }

    /// <summary>Marks the banner destroyed without telling the plug-in (it already replaced the banner).</summary>
    public void DestroyInternal() => isDestroyed = true;

    public void OnBannerExecuted(bool success) => OnExecuted(success);
}
