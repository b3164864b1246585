namespace Quorvin.Native;

/// <summary>Crash-report data for the publisher's crash reporting: custom keys, messages, the user id, exceptions.</summary>
[ServiceIdentifyingType]
public interface IFirebaseCrashlyticsService
{
    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, bool value);

    void LogMessage(string message);

    void SetUserId(string identifier);

    void LogException(Exception exception);

    /// <summary>Switches the collection of crash reports on or off.</summary>
    void SetCrashlyticsCollectionEnabled(bool enabled);
}
