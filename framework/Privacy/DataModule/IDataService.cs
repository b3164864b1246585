namespace Quorvin.Data;

/// <summary>
/// The framework's data module: named containers of live properties that are saved on request. The module itself
/// is not part of this build; only the calls the consent store makes are fixed here.
/// </summary>
public interface IDataService
{
    /// <summary>The container for data kept on this device.</summary>
    string DefaultLocalContainerKey { get; }

    bool IsContainerInitialized(string containerKey);

    /// <summary>Raised with a container's key once that container can be read.</summary>
    event Action<string>? ContainerInitializationSucceeded;

    /// <summary>The live property stored under <paramref name="key"/> in a container.</summary>
    IDataProperty<T> GetProperty<T>(string key, T defaultValue, string containerKey);

    /// <summary>Saves a container; <paramref name="callback"/> receives its key and whether the save succeeded.</summary>
    void Save(string containerKey, Action<string, bool> callback);
}
