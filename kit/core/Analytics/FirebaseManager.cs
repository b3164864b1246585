using Engine;

namespace Vantrel.HyperCasual;

// Stub until the owning change lands.
/// <summary>Receives the analytics plug-in's app instance id on the object "FirebaseManager".</summary>
public sealed class FirebaseManager : Component
{
    public const string ObjectName = "FirebaseManager";

    static FirebaseManager() => EngineRuntime.RegisterReset(static () => AppInstanceId = string.Empty);

    /// <summary>The analytics app instance id; "" until the plug-in answers.</summary>
    public static string AppInstanceId { get; private set; } = string.Empty;

    public void AppInstanceIdReceived(string value) => AppInstanceId = value ?? string.Empty;
}
