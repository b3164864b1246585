namespace Quorvin.Initialization;

/// <summary>Brings remote patches of the framework's configuration; started before the services, stopped after them.</summary>
public interface IRemoteConfigHandler
{
    void Initialize(Action? configDownloadedCallback);

    void Deinitialize(Action? callback);
}
