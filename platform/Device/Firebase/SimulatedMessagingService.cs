/*
 * Answers push-token requests with a delayed native message to a receiver the app names
 * beforehand. setReceiverName must therefore come before fetchToken, and again after an engine
 * reset, which forgets the name. Both calls go to FirebaseCallLog, including a request that gets
 * no answer.
 */
using Device.Profile;
using Engine;

namespace Device.Firebase;

/// <summary>
/// The simulated <c>com.vantrel.plugins.firebase.messaging.VTFirebaseMessagingService</c>: told first which object
/// receives its answers (<see cref="setReceiverName"/>), it answers <c>fetchToken</c> after the profile's delay with
/// <c>OnTokenFetchSucceeded(token)</c> or <c>OnTokenFetchFailed(error)</c>.
/// </summary>
public static class SimulatedMessagingService
{
    public const string JavaClass = "com.vantrel.plugins.firebase.messaging.VTFirebaseMessagingService";

    private static string? _receiver;

    static SimulatedMessagingService() => EngineRuntime.RegisterReset(static () => _receiver = null);

    public static string? ReceiverName => _receiver;

    public static void setReceiverName(string objectName)
    {
        _receiver = objectName;
        FirebaseCallLog.Record(JavaClass, "setReceiverName", objectName, [objectName]);
    }

    public static void fetchToken()
    {
        FirebaseCallLog.Record(JavaClass, "fetchToken", null, []);
        // Taken once per request, so renaming the receiver while an answer is pending does not
        // redirect that answer.
        string? receiver = _receiver;
        if (string.IsNullOrEmpty(receiver))
        {
            EngineLog.Warning("Push token requested before a receiving object was named; no answer will come.");
            return;
        }
        MessagingSettings s = DeviceProfile.Current.GetSection(FirebaseSettings.SectionName, FirebaseJsonContext.Default.FirebaseSettings).Messaging;
        if (s.Succeeds) DelayedAnswer.Send(s.Delay, receiver, "OnTokenFetchSucceeded", s.Token);
        else DelayedAnswer.Send(s.Delay, receiver, "OnTokenFetchFailed", s.Error);
    }
}
