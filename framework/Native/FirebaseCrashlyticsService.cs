using Engine;

namespace Quorvin.Native;

/// <summary>
/// Crash reporting on Android: each operation is one static call on the Firebase plug-in's crash-reporting class,
/// with its argument passed unchanged. A missing plug-in is logged and the caller carries on.
/// </summary>
public sealed class FirebaseCrashlyticsService : CoreService, IFirebaseCrashlyticsService
{
    public const string JavaClass = "com.vantrel.sdk.firebase.FCrashlytics";

    protected override void Initialize() { }

    protected override void Deinitialize() { }

    public void SetCustomKey(string key, string value) => Call("setCustomKey", key, value);

    public void SetCustomKey(string key, int value) => Call("setCustomKey", key, value);

    public void SetCustomKey(string key, float value) => Call("setCustomKey", key, value);

    public void SetCustomKey(string key, bool value) => Call("setCustomKey", key, value);

    public void LogMessage(string message) => Call("logMessage", message);

    public void SetUserId(string identifier) => Call("setUserId", identifier);

    public void LogException(Exception exception) => Call("logException", exception);

    public void SetCrashlyticsCollectionEnabled(bool enabled) => Call("setCrashlyticsCollectionEnabled", enabled);

    private static void Call(string method, params object?[] args)
    {
        try
        {
            using var crashlytics = new AndroidJavaClass(JavaClass);
            crashlytics.CallStatic(method, args);
        }
        catch (AndroidJavaException e)
        {
            Log.ErrorFormat("Crash reporting call {0} failed: {1}", method, e.Message);
        }
    }
}
