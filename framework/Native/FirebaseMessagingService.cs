using Engine;

namespace Quorvin.Native;

/// <summary>
/// Push messaging on Android: at start the plug-in is told the name of the receiving object and asked for the
/// token; the answer becomes <see cref="PushToken"/> and raises <see cref="TokenReceived"/>.
/// </summary>
[InitializeAfterServices(typeof(IEngineHost))]
public sealed class FirebaseMessagingService : CoreService, IFirebaseMessagingService
{
    public const string JavaClass = "com.vantrel.plugins.firebase.messaging.VTFirebaseMessagingService";
    public const string ReceiverObjectName = "FirebaseMessagingReceiver";

    private SceneObject? receiverObject;

    public string? PushToken { get; private set; }

    public event Action<string>? TokenReceived;

    protected override void Initialize()
    {
        receiverObject = new SceneObject(ReceiverObjectName);
        receiverObject.AddComponent<FirebaseMessagingReceiver>().Service = this;
        SceneObject.DontDestroyOnLoad(receiverObject);
        try
        {
            using var messaging = new AndroidJavaClass(JavaClass);
            messaging.CallStatic("setReceiverName", ReceiverObjectName);
            messaging.CallStatic("fetchToken");
        }
        catch (AndroidJavaException e)
        {
            Log.ErrorFormat("Push messaging is not available: {0}", e.Message);
        }
    }

    protected override void Deinitialize()
    {
        if (receiverObject is { IsAlive: true }) SceneObject.Destroy(receiverObject);
        receiverObject = null;
    }

    internal void OnTokenFetched(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        PushToken = token;
        TokenReceived?.Invoke(token);
    }
}
