using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Receives the analytics plug-in's app instance id, on the kit's child object "FirebaseManager".</summary>
public sealed class FirebaseManager : Component
{
    public const string ObjectName = "FirebaseManager";

    static FirebaseManager() => EngineRuntime.RegisterReset(static () => AppInstanceId = string.Empty);

    /// <summary>The plug-in's app instance id; empty until it answers.</summary>
    public static string AppInstanceId { get; private set; } = string.Empty;

    /// <summary>The plug-in's answer to <see cref="FirebaseBinding.RequestAppInstanceId"/>.</summary>
    public void AppInstanceIdReceived(string value) => AppInstanceId = value ?? string.Empty;
}
