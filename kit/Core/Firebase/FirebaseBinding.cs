using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Static calls into the native analytics plug-in; skipped on devices with Huawei services only.</summary>
public static class FirebaseBinding
{
    public const string AnalyticsClass = "com.vantrel.sdk.firebase.core.Analytics";

    /// <summary>Logged after every event the plug-in took, so a run's log can be held against what the plug-in recorded.</summary>
    public const string SentPrefix = "FirebaseBinding :: LogEvent :: sent ";

    public static void LogEvent(string name)
    {
        if (AndroidUtils.IsHmsOnly()) return;
        if (CallStatic("logEvent", name)) EngineLog.Info(SentPrefix + name);
    }

    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        if (AndroidUtils.IsHmsOnly()) return;
        try
        {
            using AndroidJavaObject bundle = AndroidUtils.CreateAndroidBundleFromDictionary(parameters);
            if (CallStatic("logEvent", name, bundle)) EngineLog.Info(SentPrefix + name);
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Error($"Analytics event {name} not sent: {e.Message}");
        }
    }

    /// <summary>Logs <paramref name="name"/> once per install; the flag is kept even when the event is suppressed.</summary>
    public static void LogEventOnce(string name)
    {
        string key = "event_" + name + "_tracked";
        if (Preferences.GetInt(key) != 0) return;
        Preferences.SetInt(key, 1);
        // The flag is on disk before the event goes out, so a kill in between cannot send it twice.
        Preferences.Flush();
        LogEvent(name);
    }

    public static void SetConsent(bool consent)
    {
        if (AndroidUtils.IsHmsOnly()) return;
        if (CallStatic("setConsent", consent)) SdkConsent.Record(SdkConsent.Analytics, consent);
    }

    /// <summary>Asks the plug-in for its app instance id; the answer reaches <see cref="FirebaseManager"/>.</summary>
    public static void RequestAppInstanceId() => CallStatic("getAppInstanceId");

    /// <summary>The app instance id received so far ("" before the answer, and on Huawei-only devices).</summary>
    public static string GetAppInstanceId() => AndroidUtils.IsHmsOnly() ? string.Empty : FirebaseManager.AppInstanceId;

    public static void SetProperty(string name, string value)
    {
        if (AndroidUtils.IsHmsOnly()) return;
        CallStatic("setUserProperty", name, value);
    }

    private static bool CallStatic(string method, params object?[] args)
    {
        try
        {
            using var analytics = new AndroidJavaClass(AnalyticsClass);
            analytics.CallStatic(method, args);
            return true;
        }
        catch (AndroidJavaException e)
        {
            // The plug-in's failures are its own; the game carries on without the event.
            EngineLog.Error($"Analytics call {method} failed: {e.Message}");
            return false;
        }
    }
}
