using Device.Profile;

namespace Device.Ads;

/// <summary>
/// The demand behind one simulated SDK: whether loads fill, how long they take, which network wins, whether a show
/// fails, read from the device profile and drawn from a generator of the SDK's own, seeded from the profile's seed,
/// so ads never disturb the game's random stream and a run is repeatable.
/// </summary>
public sealed class AdInventory
{
    /// <summary>The error of a load that met no network.</summary>
    public const string NoNetworkError = "No network connection";

    private readonly Random _random;

    /// <param name="sectionName">The SDK's device-profile section.</param>
    /// <param name="salt">A number of the SDK's own, so two SDKs on one seed draw different outcomes.</param>
    public AdInventory(string sectionName, int salt)
    {
        SectionName = sectionName;
        Settings = AdsSettings.Read(sectionName);
        _random = new Random(unchecked(DeviceProfile.Current.Seed * 7919 + salt));
        Faults = Misbehaviour.CallbackFaults.For(sectionName);
    }

    /// <summary>How the SDK's callbacks misbehave (<see cref="Misbehaviour.CallbackFaults"/>).</summary>
    public Misbehaviour.CallbackFaults Faults { get; }

    public string SectionName { get; }

    public AdsSettings Settings { get; }

    public ViewerSettings Viewer => Settings.ViewerOrDefault;

    public AdUnitSettings For(AdFormat format) => Settings.For(format);

    /// <summary>Outcome of one load: filled or not, after how many seconds, by which network.</summary>
    public (bool Filled, float Seconds, AdSourceSettings Source) DecideLoad(AdFormat format)
    {
        AdUnitSettings unit = For(format);
        float seconds = MathF.Max(0f, unit.LoadSeconds) + MathF.Max(0f, unit.LoadJitterSeconds) * (float)_random.NextDouble();
        bool filled = _random.NextDouble() < unit.Fill;
        return (filled, seconds, PickSource(unit));
    }

    public bool DecideShowFails(AdFormat format) => _random.NextDouble() < For(format).ShowFailure;

    public bool DecideRewardWithheld() => _random.NextDouble() < For(AdFormat.Rewarded).RewardWithheld;

    public AdCreative PickCreative() => AdCreative.Catalogue[_random.Next(AdCreative.Catalogue.Length)];

    /// <summary>The impression of an ad that was filled by <paramref name="source"/> and is now on screen.</summary>
    public AdImpression Impression(AdFormat format, string adUnitId, string placement, AdSourceSettings source)
    {
        AdUnitSettings unit = For(format);
        // Impression ids are the install's own, never the seed's: installs on one seed must not send alike records.
        string id = Identity.InstallIdentity.NewImpressionId();
        return new AdImpression(id, adUnitId, format, placement, source.Name, source.Revenue, unit.Currency, source.Precision,
            DeviceProfile.Current.Country);
    }

    private AdSourceSettings PickSource(AdUnitSettings unit)
    {
        List<AdSourceSettings> networks = unit.Networks;
        if (networks.Count == 0) return new AdSourceSettings();
        double total = 0;
        foreach (AdSourceSettings n in networks) total += Math.Max(0, n.Weight);
        if (total <= 0) return networks[0];
        double pick = _random.NextDouble() * total;
        foreach (AdSourceSettings n in networks)
        {
            pick -= Math.Max(0, n.Weight);
            if (pick < 0) return n;
        }
        return networks[^1];
    }
}
