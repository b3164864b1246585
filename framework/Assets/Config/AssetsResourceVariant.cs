namespace Quorvin.Assets;

/// <summary>One downloadable form of a resource.</summary>
[Serializable]
public sealed class AssetsResourceVariant
{
    /// <summary>Empty for the default variant.</summary>
    public string identifier = string.Empty;

    /// <summary>Name of a content package that may already be loaded in memory.</summary>
    public string resourceName = string.Empty;

    public uint requiredVersion = 1;

    /// <summary>The file's path on the server, also its former cache location.</summary>
    public string serverRelativePath = string.Empty;

    /// <summary>Used instead of the node's server when its address is not empty.</summary>
    public AssetsServerConfig customServerConfig = new();

    /// <summary>Path of a copy among the packaged assets, or empty.</summary>
    public string streamingAssetsPath = string.Empty;

    public uint versionInStreamingAssets = 1;

    /// <summary>The request downloading this variant now, or null.</summary>
    [NonSerialized]
    public AssetRequest? DownloadRequest;

    public bool IsDownloading => DownloadRequest != null;
}
