namespace Engine.Hosting;

/// <summary>
/// The device a host boots the engine on: it fills in what the engine asks of a phone (app identity, reachability,
/// the Java classes and native plug-ins behind the bridge). The engine knows only this seam, never the phone itself.
/// </summary>
public interface IDevice
{
    /// <summary>Installs the device into the engine, once the engine is fresh and the preference store is open.</summary>
    void Apply();
}
