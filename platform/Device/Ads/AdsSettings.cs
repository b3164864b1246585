namespace Device.Ads;

/// <summary>
/// How a simulated ad SDK behaves: its start-up time, its three kinds of ad and the viewer. Each SDK reads its own
/// device-profile section and falls back on the shared section "ads", then on these defaults.
/// </summary>
public sealed class AdsSettings : Profile.ICheckedSection
{
    public const string SharedSectionName = "ads";

    /// <summary>Seconds of real time the SDK takes to start.</summary>
    public float StartSeconds { get; set; } = 0.3f;

    public AdUnitSettings? Interstitial { get; set; }
    public AdUnitSettings? Rewarded { get; set; }
    public AdUnitSettings? Banner { get; set; }
    public ViewerSettings? Viewer { get; set; }

    public AdUnitSettings For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial ??= AdUnitSettings.DefaultsFor(format),
        AdFormat.Rewarded => Rewarded ??= AdUnitSettings.DefaultsFor(format),
        _ => Banner ??= AdUnitSettings.DefaultsFor(format),
    };

    public ViewerSettings ViewerOrDefault => Viewer ??= new ViewerSettings();

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(StartSeconds, "startSeconds");
        fields.Optional(Interstitial, "interstitial");
        fields.Optional(Rewarded, "rewarded");
        fields.Optional(Banner, "banner");
        fields.Optional(Viewer, "viewer");
    }

    /// <summary>The settings of <paramref name="sectionName"/>, else of the shared section, else the defaults.</summary>
    public static AdsSettings Read(string sectionName)
    {
        Profile.DeviceProfile profile = Profile.DeviceProfile.Current;
        string name = profile.Sections.ContainsKey(sectionName) ? sectionName : SharedSectionName;
        return profile.GetSection(name, AdsJsonContext.Default.AdsSettings);
    }
}
