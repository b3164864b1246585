namespace Quorvin.CrossPromo;

/// <summary>The cross-promotion service's configuration, under "CrossPromo".</summary>
[Serializable]
public sealed class CrossPromoConfigNode : ConfigNode
{
    public const string ConfigNodeKey = "CrossPromo";

    /// <summary>Full type name of the waterfall source to create (one of the registered sources).</summary>
    public string waterfallsSource = string.Empty;

    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration bannerConfiguration = new();
    public InterstitialConfiguration interstitialConfiguration = new();
    public RewardedConfiguration rewardedConfiguration = new();

    /// <summary>Kept in the configuration; nothing here reads it.</summary>
    public string iosSchemaTranslationUrl = "http://cdn.vantrel.example/Schemes/com.kt.translation.csv";

    /// <summary>Limit of simultaneous asset downloads.</summary>
    public int maximumConcurrentDownloads = 3;

    public override string Key => ConfigNodeKey;
}
