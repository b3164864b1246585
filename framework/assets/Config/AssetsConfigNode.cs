namespace Quorvin.Assets;

/// <summary>The assets service's configuration under "CoreAssets".</summary>
[Serializable]
public abstract class AssetsConfigNode : ConfigNode
{
    public const string ConfigKey = "CoreAssets";
    public const string DefaultNodeFileName = "Assets Config Node";

    /// <summary>Milliseconds the download layer allows every download.</summary>
    public int timeout = 60000;

    /// <summary>Days after which a temporary file not accessed is removed at start-up.</summary>
    public int temporaryResourcesRetention = 7;

    public AssetsServerConfig serverConfig = new();

    public List<AssetsResource> resources = [];

    [NonSerialized]
    private TimeSpan? retention;

    public override string Key => ConfigKey;

    public TimeSpan TemporaryResourcesRetention => retention ??= TimeSpan.FromDays(temporaryResourcesRetention);

    /// <exception cref="ArgumentException">No resource has that identifier.</exception>
    public AssetsResource FindResource(string name) =>
        resources.Find(r => r.identifier == name)
        ?? throw new ArgumentException($"Could not find resource named \"{name}\" in Assets config.");
}
