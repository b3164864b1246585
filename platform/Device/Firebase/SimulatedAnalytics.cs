/*
 * Passes each analytics call to FirebaseCallLog and keeps no state of its own. Only
 * getAppInstanceId answers: it reads the id and the delay from the device profile at the time of
 * the request and sends the id through DelayedAnswer.
 */
using Device.Android;
using Device.Profile;

namespace Device.Firebase;

/// <summary>The simulated <c>com.vantrel.sdk.firebase.core.Analytics</c>: records every call it receives.</summary>
public static class SimulatedAnalytics
{
    public const string JavaClass = "com.vantrel.sdk.firebase.core.Analytics";

    /// <summary>The object that receives the app instance id.</summary>
    public const string ReceiverObject = "FirebaseManager";

    public static void logEvent(string name) => FirebaseCallLog.Record(JavaClass, "logEvent", name, [name]);

    public static void logEvent(string name, SimulatedBundle parameters)
    {
        // Checked before recording, so a null bundle throws and leaves no entry.
        ArgumentNullException.ThrowIfNull(parameters);
        // The arguments hold the bundle itself; this copy keeps the recorded parameters as they
        // were sent if entries are later added to or removed from the bundle.
        var copy = new Dictionary<string, object>(parameters.Values, StringComparer.Ordinal);
        FirebaseCallLog.Record(JavaClass, "logEvent", name, [name, parameters], copy);
    }

    public static void setUserProperty(string name, string value) =>
        FirebaseCallLog.Record(JavaClass, "setUserProperty", name, [name, value]);

    public static void setConsent(bool granted) => FirebaseCallLog.Record(JavaClass, "setConsent", null, [granted]);

    /// <summary>Answers later with <c>AppInstanceIdReceived(id)</c> to "FirebaseManager".</summary>
    public static void getAppInstanceId()
    {
        FirebaseCallLog.Record(JavaClass, "getAppInstanceId", null, []);
        FirebaseSettings settings = DeviceProfile.Current.GetSection(FirebaseSettings.SectionName, FirebaseJsonContext.Default.FirebaseSettings);
        DelayedAnswer.Send(settings.AppInstanceIdDelay, ReceiverObject, "AppInstanceIdReceived", settings.AppInstanceId);
    }
}
