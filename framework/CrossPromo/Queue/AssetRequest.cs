namespace Quorvin.CrossPromo;

/// <summary>One download, shared by every queue entry that names the same address. Guarded by the manager's lock.</summary>
public sealed class AssetRequest(string remoteUrl, bool isContent)
{
    public string remoteUrl = remoteUrl;

    /// <summary>The downloaded file; empty until the download succeeded.</summary>
    public string localUrl = string.Empty;

    /// <summary>The kind of the entry that created the request: content (video) or host (page template).</summary>
    public bool isContent = isContent;

    /// <summary>Set when the download starts; never cleared.</summary>
    public bool isBeingDownloaded;

    /// <summary>The file was found not to play (at its check or when shown): it is deleted and not fetched again this session.</summary>
    public bool isRejected;

    /// <summary>The entries waiting for this file, in the order they asked (an entry may appear more than once).</summary>
    public List<AdData> elements = [];
}
