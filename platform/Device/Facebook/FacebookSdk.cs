using Device.Profile;
using Engine;

namespace Device.Facebook;

/// <summary>
/// The simulated Facebook SDK: initialisation (completed on the main thread after the profile's delay), the
/// data-processing options and the advertiser-tracking switch of its audience network settings.
/// </summary>
public static class FacebookSdk
{
    /// <summary>The SDK's name in the misbehaviour section's callbacks.</summary>
    public const string FaultsName = "facebook";

    static FacebookSdk() => EngineRuntime.RegisterReset(static () =>
    {
        IsInitialized = false;
        InitArguments = null;
        InitCount = 0;
        DataProcessingOptions = null;
        AdvertiserTrackingEnabled = null;
    });

    public static bool IsInitialized { get; private set; }

    /// <summary>The arguments of the last <see cref="Init"/>; null before any.</summary>
    public static FacebookInitArguments? InitArguments { get; private set; }

    public static int InitCount { get; private set; }

    /// <summary>The last data-processing options sent; null when none were.</summary>
    public static IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    /// <summary>The last advertiser-tracking switch; null when never set.</summary>
    public static bool? AdvertiserTrackingEnabled { get; private set; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it is ready.</summary>
    public static void Init(
        string? appId, string? clientToken, bool cookie, bool logging, bool status, bool xfbml, bool frictionlessRequests,
        string? authResponse, string javascriptSdkLocale, Action<bool>? onHideUnity, Action? onInitComplete)
    {
        InitCount++;
        InitArguments = new FacebookInitArguments(appId, clientToken, cookie, logging, status, xfbml, frictionlessRequests, authResponse, javascriptSdkLocale, onHideUnity != null);
        if (string.IsNullOrEmpty(appId)) EngineLog.Warning("Facebook: Init without an application id.");
        float due = Time.RealtimeSinceStartup + DeviceProfile.Current.GetSection(FacebookSettings.SectionName, FacebookJsonContext.Default.FacebookSettings).InitDelay;
        if (Misbehaviour.CallbackFaults.For(FaultsName).NeverStarts) return;
        NativeMessages.Post(() => Complete(due, onInitComplete));
    }

    private static void Complete(float due, Action? onInitComplete)
    {
        if (Time.RealtimeSinceStartup + 1e-5f < due)
        {
            NativeMessages.Post(() => Complete(due, onInitComplete));
            return;
        }
        Misbehaviour.CallbackFaults.For(FaultsName).Deliver(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public static void SetDataProcessingOptions(string[] options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CallLog.DeviceCallLog.Record("Facebook", nameof(SetDataProcessingOptions), "[" + string.Join(",", options) + "]");
        DataProcessingOptions = [.. options];
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        CallLog.DeviceCallLog.Record("Facebook", nameof(SetAdvertiserTrackingEnabled), enabled ? "true" : "false");
        AdvertiserTrackingEnabled = enabled;
    }
}
