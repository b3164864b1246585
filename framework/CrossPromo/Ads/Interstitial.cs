namespace Quorvin.CrossPromo;

/// <summary>A single-use full-screen cross-promotion ad drawn by the web-view plug-in.</summary>
public sealed class Interstitial : WebViewAd
{
    internal Interstitial(CrossPromoService service, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(service, identifier, localHostAssetUrl, localContentAssetUrl, info) { }

    public override AdUnit Unit => AdUnit.Interstitial;

    /// <summary>Asks the plug-in to show the ad; a failure (a destroyed ad included) is reported, not thrown.</summary>
    public override void Show() => RunDetached(() =>
    {
        CanBeUsed();
        string content = DisplayContent;
        Log.Info(DescribeShow("interstitial"));
        WebViewPlugin.ShowInterstitial(identifier, localHostAssetUrl, content);
    });

    public override void Hide()
    {
        RaiseHidden();
        isDestroyed = true;
    }

    /// <summary>Marks the ad destroyed; it stays registered until the plug-in reports it hidden.</summary>
    public override void Destroy() => isDestroyed = true;

    public void OnAdExecuted(bool success) => OnExecuted(success);

    /// <summary>The plug-in's hidden report: <see cref="IAd.Hidden"/>, then the ad is spent.</summary>
    internal void OnHiddenReported()
    {
        RaiseHidden();
        isDestroyed = true;
    }
}
