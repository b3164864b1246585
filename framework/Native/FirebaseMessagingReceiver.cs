using Engine;

namespace Quorvin.Native;

/// <summary>The object the messaging plug-in answers, by receiver name.</summary>
internal sealed class FirebaseMessagingReceiver : Component
{
    internal FirebaseMessagingService? Service { get; set; }

    public void OnTokenFetchSucceeded(string token) => Service?.OnTokenFetched(token);

    public void OnTokenFetchFailed(string error) => Log.WarningFormat("Push token not fetched: {0}", error);
}
