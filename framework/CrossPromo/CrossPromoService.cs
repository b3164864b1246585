using Quorvin.Assets;
using Quorvin.Privacy;

namespace Quorvin.CrossPromo;

/// <summary>
/// The publisher's own ads for its other apps, in four units: one controller per unit fed by the configured
/// waterfall source, the installed-app filter, the impression and click targets and the download manager that
/// fetches the ads' files. The kit's ad policies ask it for ads; it takes no lock of its own.
/// </summary>
[RequiredServices(typeof(IAssetsService))]
[InitializeAfterServices(typeof(IConsentService), typeof(IAssetsService))]
public sealed class CrossPromoService : CoreService
{
    private CrossPromoConfigNode? configNode;
    private readonly IAdUnitController embeddedSquareController;
    private readonly IAdUnitController interstitialController;
    private readonly IAdUnitController bannerController;
    private readonly IAdUnitController rewardedController;
    private readonly IAdFilter adFilter = new LocalAdFilter();
    private readonly List<IImpressionTarget> impressionTargets = [];
    private readonly List<IClickTarget> clickTargets = [];

    public CrossPromoService() : this(new AssetsDownloadManager()) { }

    /// <summary>A service whose files come through <paramref name="downloadManager"/> (benchmarks give one over their own assets).</summary>
    public CrossPromoService(AssetsDownloadManager downloadManager)
    {
        ArgumentNullException.ThrowIfNull(downloadManager);
        AssetsDownloadManager = downloadManager;
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        rewardedController = new RewardedController(this);
    }

    public new bool IsInitialized { get; private set; }

    /// <summary>The configuration in use; null before initialisation and after deinitialisation.</summary>
    public CrossPromoConfigNode? ConfigNode => configNode;

    public IWaterfallsSource? WaterfallsSource { get; internal set; }

    public AssetsDownloadManager AssetsDownloadManager { get; }

    protected override void Initialize()
    {
        configNode = Core.Config.ContainsPropertyTreeKey(CrossPromoConfigNode.ConfigNodeKey)
            ? Core.Config.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigNodeKey)
            : new CrossPromoConfigNode();
        AssetsDownloadManager.MaximumActiveDownloads = configNode.maximumConcurrentDownloads;
        if (string.IsNullOrEmpty(configNode.waterfallsSource))
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source is not set!");
            return;
        }
        object source = WaterfallsSources.Create(configNode.waterfallsSource);
        if (source is not IWaterfallsSource waterfalls)
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }
        WaterfallsSource = waterfalls;
        IsInitialized = true;

        foreach (Func<IImpressionTarget> create in CrossPromoTargets.ImpressionTargets)
        {
            IImpressionTarget target = create();
            impressionTargets.Add(target);
            target.Initialize();
        }
        SortByPriority(impressionTargets, static t => t.Priority);
        foreach (Func<IClickTarget> create in CrossPromoTargets.ClickTargets)
        {
            IClickTarget target = create();
            clickTargets.Add(target);
            target.Initialize();
        }
        SortByPriority(clickTargets, static t => t.Priority);

        adFilter.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();
        rewardedController.Initialize();
        waterfalls.Initialize(GetAdUnitController);
    }

    protected override void Deinitialize()
    {
        WaterfallsSource?.Deinitialize();
        if (!IsInitialized) return;
        foreach (IImpressionTarget target in impressionTargets) target.Deinitialize();
        impressionTargets.Clear();
        foreach (IClickTarget target in clickTargets) target.Deinitialize();
        clickTargets.Clear();
        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        rewardedController.Deinitialize();
        adFilter.Deinitialize();
        AssetsDownloadManager.StopAllDownloads();
        configNode = null;
        IsInitialized = false;
    }

    // Highest priority first; a stable sort, so equal priorities keep their registration order.
    private static void SortByPriority<T>(List<T> targets, Func<T, int> priority)
    {
        T[] sorted = [.. targets.OrderByDescending(priority)];
        targets.Clear();
        targets.AddRange(sorted);
    }

    /// <summary>The impression targets in the order they are asked.</summary>
    public IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;

    /// <summary>The click targets in the order they are asked.</summary>
    public IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    public bool IsAdAvailable(AdUnit adUnit)
    {
        string? placement = configNode == null ? null : GetAdUnitConfiguration(adUnit)?.defaultPlacementIdentifier;
        return IsAdAvailable(adUnit, placement ?? string.Empty);
    }

    public bool IsAdAvailable(AdUnit adUnit, string placement)
    {
        if (string.IsNullOrEmpty(placement) || configNode == null) return false;
        return GetAdUnitController(adUnit).IsAdAvailableForPlacement(placement);
    }

    public bool IsAdAvailable<T>() where T : IAd => IsAdAvailable(ConvertTypeToAdUnit(typeof(T)));

    public bool IsAdAvailable<T>(string placement) where T : IAd => IsAdAvailable(ConvertTypeToAdUnit(typeof(T)), placement);

    public IAd? GetAd(AdUnit adUnit)
    {
        string? placement = configNode == null ? null : GetAdUnitConfiguration(adUnit)?.defaultPlacementIdentifier;
        return GetAd(adUnit, placement ?? string.Empty);
    }

    public IAd? GetAd(AdUnit adUnit, string placement)
    {
        if (string.IsNullOrEmpty(placement) || configNode == null) return null;
        return GetAdUnitController(adUnit).GetAdForPlacement(placement);
    }

    public T? GetAd<T>() where T : class, IAd => GetAd(ConvertTypeToAdUnit(typeof(T))) as T;

    public T? GetAd<T>(string placement) where T : class, IAd => GetAd(ConvertTypeToAdUnit(typeof(T)), placement) as T;

    /// <exception cref="ArgumentException">Not one of the four ad classes: "Unsupported ad type: {0}".</exception>
    public static AdUnit ConvertTypeToAdUnit(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(Banner)) return AdUnit.Banner;
        if (type == typeof(EmbeddedSquare)) return AdUnit.EmbeddedSquare;
        if (type == typeof(Interstitial)) return AdUnit.Interstitial;
        if (type == typeof(Rewarded)) return AdUnit.Rewarded;
        throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported ad type: {0}", type.Name), nameof(type));
    }

    /// <summary>The filter's verdict; without a filter nothing may be shown.</summary>
    internal bool CanShowAd(AdFilterArgs args) => adFilter?.CanShowAd(args) ?? false;

    /// <exception cref="ArgumentOutOfRangeException">Not one of the four units.</exception>
    public IAdUnitController GetAdUnitController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        AdUnit.Rewarded => rewardedController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
    };

    /// <summary>The unit's configuration, or null while no configuration is held.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one of the four units.</exception>
    internal AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit)
    {
        CrossPromoConfigNode? node = configNode;
        return adUnit switch
        {
            AdUnit.EmbeddedSquare => node?.embeddedSquareConfiguration,
            AdUnit.Banner => node?.bannerConfiguration,
            AdUnit.Interstitial => node?.interstitialConfiguration,
            AdUnit.Rewarded => node?.rewardedConfiguration,
            _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
        };
    }

    /// <summary>Advances the ad's placement and reports the impression to the first target that takes it. Not awaited by callers.</summary>
    internal async Task ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info)
    {
        GetAdUnitController(adUnit).AdvanceQueue(info.placementIdentifier);
        foreach (IImpressionTarget target in impressionTargets.ToArray())
        {
            try
            {
                if (await target.ExecuteImpression(adUnit, info).ConfigureAwait(false)) return;
            }
#pragma warning disable CA1031 // A failing target is logged and the next one is asked.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.WarningFormat("[cp] Error when processing impression.\n{0}", e.Message);
            }
        }
        Log.Warning("[cp] Could not find suitable target for impression!");
    }

    /// <summary>Offers the click to the targets in order until one carries it out; completes normally whatever happens.</summary>
    internal async Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            foreach (IClickTarget target in clickTargets.ToArray())
            {
                try
                {
                    if (await target.ExecuteClick(adUnit, info).ConfigureAwait(false)) return;
                }
#pragma warning disable CA1031 // A failing target is logged and the next one is asked.
                catch (Exception e)
                {
                    Log.WarningFormat("[cp] Error when processing click.\n{0}", e.Message);
                }
            }
            Log.Warning("[cp] Could not find suitable target for invoking click!");
        }
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ErrorFormat("[cp] Unexpected error while processing click.\n {0}.", e);
        }
    }
}
