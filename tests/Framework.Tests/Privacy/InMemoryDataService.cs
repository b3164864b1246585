/*
 * Lets the storage tests control when a container is ready and whether a save succeeds. A test can
 * create it directly and call InitializeContainer itself, or have the core start it, in which case
 * Initialize readies the default container.
 */
using Quorvin;
using Quorvin.Data;

namespace Framework.Tests.Privacy;

/// <summary>A data module kept in memory: containers become readable when told, saves answer as told.</summary>
internal sealed class InMemoryDataService : CoreService, IDataService
{
    private readonly Dictionary<(string Container, string Key), object> _properties = [];
    private readonly HashSet<string> _initialized = [];

    public string DefaultLocalContainerKey { get; set; } = "local";

    public bool SaveSucceeds { get; set; } = true;

    public List<string> Saved { get; } = [];

    public event Action<string>? ContainerInitializationSucceeded;

    public bool IsContainerInitialized(string containerKey) => _initialized.Contains(containerKey);

    public void InitializeContainer(string containerKey)
    {
        // Recorded before the event is raised, so a handler that asks IsContainerInitialized gets
        // true.
        _initialized.Add(containerKey);
        ContainerInitializationSucceeded?.Invoke(containerKey);
    }

    public IDataProperty<T> GetProperty<T>(string key, T defaultValue, string containerKey)
    {
        // The default counts only on the first access; later calls return the same property
        // object. Asking for the same key with another T fails in the cast.
        if (!_properties.TryGetValue((containerKey, key), out object? p))
            _properties[(containerKey, key)] = p = new Property<T> { Value = defaultValue };
        return (IDataProperty<T>)p;
    }

    public void Save(string containerKey, Action<string, bool> callback)
    {
        Saved.Add(containerKey);
        // Answers before Save returns, so callers get their result without a frame being stepped.
        callback(containerKey, SaveSucceeds);
    }

    protected override void Initialize() => InitializeContainer(DefaultLocalContainerKey);

    protected override void Deinitialize() { }

    private sealed class Property<T> : IDataProperty<T>
    {
        public T Value { get; set; } = default!;
    }
}
