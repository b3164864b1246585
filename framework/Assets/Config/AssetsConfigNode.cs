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

    /// <summary>Largest image (width x height) that a texture request decodes; larger files fail their request.</summary>
    public long maxTexturePixels = global::Engine.Rendering.Codecs.ImageDecoder.DefaultMaxPixels;

    /// <summary>Largest file a download may bring; a longer body fails the download and leaves no entry.</summary>
    public long maxDownloadBytes = Quorvin.Web.CoreWebClient.DefaultMaxBytes;

    /// <summary>Largest asset a content package may declare; a package declaring more fails its load.</summary>
    public long maxPackageAssetBytes = global::Engine.Content.ContentPackage.DefaultMaxAssetBytes;

    /// <summary>
    /// Milliseconds a temporary (cross-promotion) download may take in all, however steadily it progresses; 0 for
    /// no bound. Ten minutes by default: those are ad pages, pictures and short videos.
    /// </summary>
    public int temporaryDownloadDeadline = 600000;

    /// <summary>The same bound for configured resources; 0 (none) by default, as a steadily progressing download of a large package may take long.</summary>
    public int resourceDownloadDeadline;

    [NonSerialized]
    private TimeSpan? retention;

    public override string Key => ConfigKey;

    public TimeSpan TemporaryResourcesRetention => retention ??= TimeSpan.FromDays(temporaryResourcesRetention);

    /// <exception cref="ArgumentException">No resource has that identifier.</exception>
    public AssetsResource FindResource(string name) =>
        resources.Find(r => r.identifier == name)
        ?? throw new ArgumentException($"Could not find resource named \"{name}\" in Assets config.");
}
