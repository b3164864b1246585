using System.Collections;
using Device.AppsFlyer;
using Engine;
using Quorvin.Native;

namespace Vantrel.HyperCasual;

/// <summary>
/// Attribution through the AppsFlyer SDK: starts it, ties it to the analytics app instance id, registers the push
/// token for uninstall measurement and turns the conversion data into the "ad_network" and "campaign" user
/// properties and the stored ad source. Signals <see cref="ReceivedConversionData"/> within 10 seconds of its start,
/// with data, a failure or a time-out.
/// </summary>
public sealed class AppsFlyerProvider : Component
{
    public const string ObjectName = "AppsFlyerProvider";
    public const string AdSourceKey = "KTSDK_ad_source";
    public const float ConversionTimeout = 10f;

    private const string TimeoutError = "timeout";

    public bool hasGdprConsent;

    private IFirebaseMessagingService? _messaging;

    /// <summary>Raised once conversion data, a failure or the time-out has arrived (again for real data after a time-out).</summary>
    public event Action? ReceivedConversionData;

    public bool HasConversionData { get; private set; }

    /// <summary>"organic", the media source, "failed" or "timeout"; null while waiting.</summary>
    public string? Outcome { get; private set; }

    /// <summary>The campaign of the conversion data, when it named one.</summary>
    public string? Campaign { get; private set; }

    public void SetConsent(bool hasConsent)
    {
        hasGdprConsent = hasConsent;
        SdkConsent.Record(SdkConsent.Attribution, hasConsent);
    }

    public void ChangeConsent(bool changeConsent) => SetConsent(changeConsent);

    public void Initialize(string appId, string devKey)
    {
        EngineLog.Info("START APPS FLYER INITIALIZE ");
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(devKey))
        {
            // Without its keys the SDK cannot start; ads must not wait for it.
            LocalConfiguration.ReportMissingKey(string.IsNullOrEmpty(appId) ? "AppsFlyer_appId" : "AppsFlyer_devKey", "attribution");
            onConversionDataFail("missing configuration");
            return;
        }
        AppsFlyerSdk.initSDK(devKey, appId, this);
        string instanceId = FirebaseBinding.GetAppInstanceId();
        if (!string.IsNullOrEmpty(instanceId)) AppsFlyerSdk.setCustomerUserId(instanceId);
        AppsFlyerSdk.startSDK();
        StartRoutine("ConversionTimeout", WaitForConversion());
        _messaging = Quorvin.Core.GetService<IFirebaseMessagingService>();
        if (_messaging == null) EngineLog.Warning("No push-messaging service; uninstall measurement is off.");
        else if (!string.IsNullOrEmpty(_messaging.PushToken)) SetUninstallToken(_messaging.PushToken);
        else _messaging.TokenReceived += SetUninstallToken;
        EngineLog.Info("END APPS FLYER INITIALIZE ");
    }

    protected override void OnDestroy()
    {
        if (_messaging != null) _messaging.TokenReceived -= SetUninstallToken;
    }

    public void SetUninstallToken(string token)
    {
        if (_messaging != null) _messaging.TokenReceived -= SetUninstallToken;
        AppsFlyerSdk.updateServerUninstallToken(token);
    }

    public void AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string>? parameters) =>
        AppsFlyerSdk.attributeAndOpenStore(appId, campaign, parameters);

    private IEnumerator WaitForConversion()
    {
        yield return new WaitForSecondsRealtime(ConversionTimeout);
        if (!HasConversionData) onConversionDataFail(TimeoutError);
    }

    // Receivers called by the attribution SDK.

#pragma warning disable IDE1006 // The receiver names are the SDK's.
    public void onConversionDataSuccess(string conversionData)
    {
        Dictionary<string, object?>? data = AppsFlyerSdk.CallbackStringToDictionary(conversionData);
        if (data != null)
        {
            if (data.ContainsKey("af_status"))
            {
                string? status = Text(data, "af_status");
                string? media = Text(data, "media_source");
                string source = status == "Non-organic" && media != null ? media : "organic";
                FirebaseBinding.SetProperty("ad_network", source);
                Preferences.SetString(AdSourceKey, source);
                Outcome = source;
            }
            if (data.ContainsKey("campaign"))
            {
                Campaign = Text(data, "campaign") ?? string.Empty;
                FirebaseBinding.SetProperty("campaign", Campaign);
            }
        }
        else
        {
            EngineLog.Warning("Conversion data cannot be read; no user properties set.");
        }
        Outcome ??= "organic";
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }

    public void onConversionDataFail(string error)
    {
        FirebaseBinding.SetProperty("ad_network", "unknown");
        Outcome = error == TimeoutError ? TimeoutError : "failed";
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }

    public void onAppOpenAttribution(string attributionData) => EngineLog.Info("onAppOpenAttribution: " + attributionData);

    public void onAppOpenAttributionFailure(string error) => EngineLog.Info("onAppOpenAttributionFailure: " + error);

    public void onInviteLinkGenerated(string link) => EngineLog.Info("onInviteLinkGenerated: " + link);

    public void onInviteLinkGeneratedFailure(string error) => EngineLog.Info("onInviteLinkGeneratedFailure: " + error);

    public void onOpenStoreLinkGenerated(string link) => EngineLog.Info("onOpenStoreLinkGenerated: " + link);
#pragma warning restore IDE1006

    private static string? Text(Dictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out object? v) && v != null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
}
