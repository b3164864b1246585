/*
 * Builds a KitSnapshot from the kit instance, the consent service and the static remote
 * configuration state, for callers that only want to look. GetSnapshot works with or without a
 * kit, and AdsStage turns the start-up flags of a live one into a single phrase naming what ads
 * are waiting for.
 */
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>The kit's state for the run report, the inspector and tests.</summary>
public sealed partial class KTSDK
{
    /// <summary>The kit's state now. Reading it does not start the kit.</summary>
    public static KitSnapshot GetSnapshot()
    {
        // A destroyed kit counts as none, so Started is false and the values read from the kit
        // fall back to null, false or their default texts.
        KTSDK? kit = wasDestroyed ? null : instance;
        FirebaseRemoteConfig? remote = FirebaseRemoteConfig.Instance;
        var consent = new Dictionary<string, string>(StringComparer.Ordinal);
        // The kit's own service is preferred; with neither available, the consent map stays empty.
        IConsentService? service = kit?._consent ?? Quorvin.Core.GetService<IConsentService>();
        if (service != null)
            foreach (ConsentType type in KitSnapshot.ConsentTypes) consent[type.ToString()] = service.GetConsentStatus(type).ToString();
        // Remote values are copied, so a later fetch does not alter a snapshot already handed out.
        return new KitSnapshot
        {
            Started = kit != null,
            Consent = consent,
            AttributionStarted = kit?.appsFlyer != null,
            Attribution = kit?.appsFlyer?.Outcome,
            Campaign = kit?.appsFlyer?.Campaign,
            RemoteConfigInitialized = FirebaseRemoteConfig.FirebaseConfigInitialized,
            RemoteConfigFetched = FirebaseRemoteConfig.FirebaseConfigFetched,
            RemoteConfigReady = FirebaseRemoteConfig.FirebaseConfigReady,
            RemoteConfigFetches = FirebaseRemoteConfig.FetchCount,
            RemoteValues = remote == null ? new Dictionary<string, string>() : new Dictionary<string, string>(remote.Values, StringComparer.Ordinal),
            Provider = kit?._providerName,
            ProviderBuilt = kit?.adsProvider != null,
            ProviderState = kit?._providerState ?? string.Empty,
            Mediation = kit?._mediationTag,
            AdsStage = kit?.AdsStage() ?? "not started",
            AdsInitializedAt = kit?._adsInitializedAt,
            FirstSession = kit?.isFirstSession ?? false,
            NoAds = kit?.noAds ?? false,
            Fields = KitSnapshot.ReadFields(),
        };
    }

    /// <summary>
    /// The order of the tests matters, as the first match wins. For example, with no appsFlyer but
    /// a consent service present, the answer is analytics consent, whatever the later flags say.
    /// </summary>
    private string AdsStage()
    {
        if (initializationComplete) return "started";
        if (appsFlyer == null) return _consent == null ? "waiting for the consent service" : "waiting for analytics consent";
        if (_waitingForFetch) return "waiting for remote configuration";
        if (_waitingForDeeplink) return "waiting for deep link";
        // Reached only when neither the fetch nor the deep link is pending; once conversion data
        // is there, the same flag reads as starting.
        if (adsInitialized && !appsFlyer.HasConversionData) return "waiting for attribution";
        return adsInitialized ? "starting" : "waiting";
    }
}
