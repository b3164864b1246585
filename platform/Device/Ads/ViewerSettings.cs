namespace Device.Ads;

/// <summary>Who looks at the ads: a person at the window, or a script that acts after set times.</summary>
public enum ViewerMode
{
    /// <summary>Acts after the times below (headless runs and tests).</summary>
    Script,

    /// <summary>Waits for the player's clicks in the window.</summary>
    User,
}

/// <summary>The scripted viewer of full-screen ads and banners.</summary>
public sealed class ViewerSettings : Profile.ICheckedSection
{
    static ViewerSettings() => Engine.EngineRuntime.RegisterReset(static () => DefaultMode = ViewerMode.Script);

    /// <summary>Who looks when the profile does not say: a script, unless the app runs a window for a person.</summary>
    public static ViewerMode DefaultMode { get; set; } = ViewerMode.Script;

    /// <summary>Who looks; null for <see cref="DefaultMode"/>.</summary>
    public ViewerMode? Mode { get; set; }

    public ViewerMode EffectiveMode => Mode ?? DefaultMode;

    /// <summary>Seconds after a full-screen ad opens at which the viewer taps the creative; negative for never.</summary>
    public float ClickAfterSeconds { get; set; } = -1f;

    /// <summary>
    /// Seconds after a full-screen ad opens at which the viewer closes it; negative to close as soon as the ad
    /// allows (an interstitial's close button, a video's end). A video closed before its end withholds the reward.
    /// </summary>
    public float CloseAfterSeconds { get; set; } = -1f;

    /// <summary>Seconds after a banner appears at which the viewer taps it; negative for never.</summary>
    public float ClickBannerAfterSeconds { get; set; } = -1f;

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(ClickAfterSeconds, "clickAfterSeconds", negativeMeansNever: true);
        fields.Seconds(CloseAfterSeconds, "closeAfterSeconds", negativeMeansNever: true);
        fields.Seconds(ClickBannerAfterSeconds, "clickBannerAfterSeconds", negativeMeansNever: true);
    }
}
