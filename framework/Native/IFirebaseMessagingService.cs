namespace Quorvin.Native;

/// <summary>Push messaging: the device's push token once the plug-in has fetched it.</summary>
[ServiceIdentifyingType]
public interface IFirebaseMessagingService
{
    /// <summary>The push token; null until it has arrived.</summary>
    string? PushToken { get; }

    /// <summary>Raised on the main thread when the token arrives, with the token.</summary>
    event Action<string>? TokenReceived;
}
