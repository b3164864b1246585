/*
 * Gives the ads plug-in an object in the scene to report to. The public methods take its messages,
 * log them and, but for two that only log, call the method of the same name on the
 * HuaweiAdsService held in Service. That service sets the link in its Initialize, before it tells
 * the plug-in to start, and also runs its delayed load routines on this component. While Service
 * is null, messages are still logged but go no further.
 */
using Engine;
using Log = Vantrel.HyperCasual.Utils.Log;

namespace Vantrel.HyperCasual;

/// <summary>Receives the storefront ads plug-in's messages on the object the plug-in names and passes them to the service.</summary>
public sealed class HuaweiAdsComponent : Component
{
    private const string ClassName = nameof(HuaweiAdsComponent);

    /// <summary>
    /// Set by HuaweiAdsService.Initialize as soon as it has this component. It holds one service,
    /// so a later assignment redirects the reports that follow.
    /// </summary>
    public HuaweiAdsService? Service { get; set; }

    /// <summary>
    /// Cuts the link so that a message arriving after destruction ends at the log; the handlers'
    /// null checks rely on this.
    /// </summary>
    protected override void OnDestroy() => Service = null;

    /// <summary>
    /// Messages find these methods by name, so renaming one would lose its report without a compile
    /// error. The string argument is ignored throughout.
    /// </summary>
    public void OnInterstitialLoadSucceeded(string _) { Log.InfoFormat("{0}::OnInterstitialLoadSucceeded", ClassName); Service?.OnInterstitialLoadSucceeded(); }
    public void OnInterstitialLoadFailed(string _) { Log.InfoFormat("{0}::OnInterstitialLoadFailed", ClassName); Service?.OnInterstitialLoadFailed(); }
    public void OnInterstitialOpened(string _) { Log.InfoFormat("{0}::OnInterstitialOpened", ClassName); Service?.OnInterstitialOpened(); }
    public void OnInterstitialClicked(string _) { Log.InfoFormat("{0}::OnInterstitialClicked", ClassName); Service?.OnInterstitialClicked(); }
    public void OnInterstitialClosed(string _) { Log.InfoFormat("{0}::OnInterstitialClosed", ClassName); Service?.OnInterstitialClosed(); }
    public void OnInterstitialFailed(string _) { Log.InfoFormat("{0}::OnInterstitialFailed", ClassName); Service?.OnInterstitialFailed(); }
    public void OnVideoLoadSucceeded(string _) { Log.InfoFormat("{0}::OnVideoLoadSucceeded", ClassName); Service?.OnVideoLoadSucceeded(); }
    public void OnVideoLoadFailed(string _) { Log.InfoFormat("{0}::OnVideoLoadFailed", ClassName); Service?.OnVideoLoadFailed(); }
    public void OnVideoOpened(string _) { Log.InfoFormat("{0}::OnVideoOpened", ClassName); Service?.OnVideoOpened(); }
    public void OnVideoClicked(string _) { Log.InfoFormat("{0}::OnVideoClicked", ClassName); Service?.OnVideoClicked(); }
    public void OnVideoClosed(string _) { Log.InfoFormat("{0}::OnVideoClosed", ClassName); Service?.OnVideoClosed(); }
    /// <summary>
    /// Logged only: a video's outcome comes from the rewarded, cancelled and failed messages, and
    /// its next load from the closed one.
    /// </summary>
    public void OnVideoFinished(string _) => Log.InfoFormat("{0}::OnVideoFinished", ClassName);
    public void OnVideoCancelled(string _) { Log.InfoFormat("{0}::OnVideoCancelled", ClassName); Service?.OnVideoCancelled(); }
    public void OnVideoRewarded(string _) { Log.InfoFormat("{0}::OnVideoRewarded", ClassName); Service?.OnVideoRewarded(); }
    public void OnVideoFailed(string _) { Log.InfoFormat("{0}::OnVideoFailed", ClassName); Service?.OnVideoFailed(); }
    public void OnBannerLoadSucceeded(string _) { Log.InfoFormat("{0}::OnBannerLoadSucceeded", ClassName); Service?.OnBannerLoadSucceeded(); }
    public void OnBannerLoadFailed(string _) => Log.InfoFormat("{0}::OnBannerLoadFailed", ClassName);
    public void OnBannerOpened(string _) { Log.InfoFormat("{0}::OnBannerOpened", ClassName); Service?.OnBannerOpened(); }
    public void OnBannerClicked(string _) { Log.InfoFormat("{0}::OnBannerClicked", ClassName); Service?.OnBannerClicked(); }
    public void OnBannerClosed(string _) { Log.InfoFormat("{0}::OnBannerClosed", ClassName); Service?.OnBannerClosed(); }
    public void OnBannerFailed(string _) { Log.InfoFormat("{0}::OnBannerFailed", ClassName); Service?.OnBannerFailed(); }
}
