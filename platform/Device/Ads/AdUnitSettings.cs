namespace Device.Ads;

/// <summary>How one kind of ad behaves on the simulated phone: fill, load time, show failures, expiry, length.</summary>
public sealed class AdUnitSettings : Profile.ICheckedSection
{
    /// <summary>Chance in [0, 1] that a load is filled.</summary>
    public double Fill { get; set; } = 1;

    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Up to this many seconds are added to each load at random.</summary>
    public float LoadJitterSeconds { get; set; }

    /// <summary>Chance in [0, 1] that a loaded ad fails when shown.</summary>
    public double ShowFailure { get; set; }

    /// <summary>A loaded ad expires after this many seconds of real time; 0 for never.</summary>
    public float ExpirySeconds { get; set; }

    /// <summary>Interstitial: seconds before its close button appears. Rewarded: the video's length.</summary>
    public float DurationSeconds { get; set; } = 3f;

    /// <summary>Rewarded: seconds after the video's end at which the SDK reports the reward (late callbacks).</summary>
    public float RewardDelaySeconds { get; set; }

    /// <summary>Chance in [0, 1] that a watched video's reward is withheld by the network all the same.</summary>
    public double RewardWithheld { get; set; }

    public string Currency { get; set; } = "USD";

    /// <summary>Placements that have reached their cap (SDKs that cap placements answer them as not ready).</summary>
    public List<string> CappedPlacements { get; set; } = [];

    /// <summary>The networks that may fill this unit; the first one's weight when there is only one.</summary>
    public List<AdSourceSettings> Networks { get; set; } = [new()];

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Chance(Fill, "fill");
        fields.Seconds(LoadSeconds, "loadSeconds");
        fields.Seconds(LoadJitterSeconds, "loadJitterSeconds");
        fields.Chance(ShowFailure, "showFailure");
        fields.Seconds(ExpirySeconds, "expirySeconds");
        fields.Seconds(DurationSeconds, "durationSeconds");
        fields.Seconds(RewardDelaySeconds, "rewardDelaySeconds");
        fields.Chance(RewardWithheld, "rewardWithheld");
        fields.Text(Currency, "currency");
        fields.List(CappedPlacements, "cappedPlacements");
        fields.List(Networks, "networks");
    }

    internal static AdUnitSettings DefaultsFor(AdFormat format) => format switch
    {
        AdFormat.Rewarded => new AdUnitSettings { DurationSeconds = 8f, Networks = [new AdSourceSettings { Name = "SimNetwork", Revenue = 0.025 }] },
        AdFormat.Banner => new AdUnitSettings { DurationSeconds = 0f, Networks = [new AdSourceSettings { Name = "SimNetwork", Revenue = 0.0005 }] },
        _ => new AdUnitSettings(),
    };
}
