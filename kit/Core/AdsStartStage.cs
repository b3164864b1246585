namespace Vantrel.HyperCasual;

/// <summary>
/// Where the kit's start of ads stands, in the order the start-up goes through: the one value the start-up moves
/// forward, its waits read, and the diagnostics report.
/// </summary>
internal enum AdsStartStage
{
    /// <summary>Attribution waits for the framework's consent service.</summary>
    WaitingForConsentService,

    /// <summary>Attribution waits for the player's analytics consent.</summary>
    WaitingForAnalyticsConsent,

    /// <summary>Attribution has started; the wait before ads has not.</summary>
    Waiting,

    /// <summary>Ads wait for remote configuration's first fetch to end.</summary>
    WaitingForRemoteConfiguration,

    /// <summary>The wait before ads has begun.</summary>
    Starting,

    /// <summary>A first session waits for a deep link.</summary>
    WaitingForDeepLink,

    /// <summary>Ads wait for attribution's conversion data.</summary>
    WaitingForAttribution,

    /// <summary>Ads initialisation has begun.</summary>
    Started,
}
