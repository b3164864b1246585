/*
 * Turns configured parameters into the SdkConfiguration that MoPubProvider hands to the SDK at
 * start-up. GetConfiguration sets the ad unit id and the log level, then walks the Networks table
 * and lets AddProviderIfPossible append an entry for each network whose parameters are all
 * non-empty. A further network needs only a new row in that table.
 */
using Device.MoPub;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Builds the MoPub SDK's start-up configuration: the log level and the mediated networks whose parameters are all
/// configured.
/// </summary>
public static class MoPubConfigurator
{
    /// <summary>The Fyber adapter's configuration class.</summary>
    public const string FyberAdapterConfiguration = "com.mopub.mobileads.FyberAdapterConfiguration";

    /// <summary>
    /// Named because GetConfiguration compares adapters with it to write an extra log line.
    /// </summary>
    public const string AppLovinAdapterConfiguration = "com.mopub.mobileads.AppLovinAdapterConfiguration";

    /// <summary>The networks in the order they are tried: adapter class and (configuration key, parameter) pairs.</summary>
    internal static readonly (string Adapter, (string Key, string Parameter)[] Settings)[] Networks =
    [
        (FyberAdapterConfiguration, [("KEY_FYBER_APP_ID", "Fyber_AppId")]),
        ("com.mopub.mobileads.AdColonyAdapterConfiguration", [("appId", "AdColony_appId"), ("allZoneIds", "adColony_allZoneIds")]),
        (AppLovinAdapterConfiguration, [("sdk_key", "AppLovin_id")]),
        ("com.mopub.mobileads.ChartboostAdapterConfiguration", [("appId", "ChartBoost_id"), ("appSignature", "ChartBoost_signature")]),
        ("com.mopub.mobileads.PangleAdapterConfiguration", [("app_id", "Pangle_id")]),
        ("com.mopub.mobileads.TapjoyAdapterConfiguration", [("sdkKey", "Tapjoy_sdk_key")]),
        ("com.mopub.mobileads.VungleAdapterConfiguration", [("appId", "Vungle_id")]),
        ("com.mopub.mobileads.IronSourceAdapterConfiguration", [("applicationKey", "IronSource_moPub_id")]),
    ];

    public static SdkConfiguration GetConfiguration(string adUnitId)
    {
        // The log level must match exactly, case included: "Debug" gives Debug, while "debug", an
        // empty text or anything else gives None.
        var configuration = new SdkConfiguration
        {
            AdUnitId = adUnitId ?? string.Empty,
            LogLevel = KitParameters.Get("MP_LOG_LEVEL") switch
            {
                "Info" => MoPubLogLevel.Info,
                "Debug" => MoPubLogLevel.Debug,
                _ => MoPubLogLevel.None,
            },
        };
        foreach ((string adapter, (string Key, string Parameter)[] settings) in Networks)
        {
            // Written before the parameters are checked, so it does not show that AppLovin was
            // added; the line logged at the end of AddProviderIfPossible does.
            if (adapter == AppLovinAdapterConfiguration) EngineLog.Info("MoPubConfiguration :: AddAppLovinIfPossible");
            AddProviderIfPossible(configuration.MediatedNetworks, adapter, settings);
        }
        return configuration;
    }

    private static void AddProviderIfPossible(List<MediatedNetwork> networks, string adapter, (string Key, string Parameter)[] settings)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, string parameter) in settings)
        {
            string value = KitParameters.Get(parameter);
            // One empty parameter drops the whole network: with AdColony_appId set and
            // adColony_allZoneIds empty, the second pass returns before networks.Add and the first
            // value is discarded with the dictionary.
            if (value.Length == 0) return;
            values[key] = value;
        }
        networks.Add(new MediatedNetwork { AdapterConfigurationClassName = adapter, NetworkConfiguration = values });
        EngineLog.Info("MoPubConfiguration :: AddProividerIfPossible :: " + adapter);
    }
}
