namespace Quorvin.CrossPromo;

/// <summary>A single-use rewarded cross-promotion ad; after <see cref="IAd.Hidden"/>, <see cref="GrantReward"/> says whether it was earned.</summary>
public sealed class Rewarded : WebViewAd
{
    internal Rewarded(CrossPromoService service, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(service, identifier, localHostAssetUrl, localContentAssetUrl, info) { }

    /// <summary>Raised with the reward decision just before <see cref="IAd.Hidden"/>.</summary>
    public event Action<bool>? HiddenWithResult;

    /// <summary>Whether the viewer earned the reward; set when the ad is hidden.</summary>
    public bool GrantReward { get; private set; }

    public override AdUnit Unit => AdUnit.Rewarded;

    /// <summary>Asks the plug-in to show the ad with a new listener; a failure (a destroyed ad included) is reported, not thrown.</summary>
    public override void Show() => RunDetached(() =>
    {
        CanBeUsed();
        string content = DisplayContent;
        Log.Info(DescribeShow("rewarded"));
        WebViewPlugin.ShowRewarded(identifier, localHostAssetUrl, content, new RewardedAndroidListner());
    });

    public override void Hide() => HideWithResult(false);

    public override void Destroy() => isDestroyed = true;

    public void OnAdExecuted(bool success) => OnExecuted(success);

    public void HideWithResult(bool grantReward)
    {
        isDestroyed = true;
        GrantReward = grantReward;
        HiddenWithResult?.Invoke(grantReward);
        RaiseHidden();
    }
}
