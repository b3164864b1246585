namespace Quorvin.CrossPromo;

/// <summary>
/// One entry of a placement's queue. The local paths are written by the download manager on whatever thread a
/// download completes and read by readiness tests elsewhere; each is replaced as a whole, so a reader sees no path
/// or the complete one.
/// </summary>
public sealed class AdData
{
    public string internalIdentifier = string.Empty;
    public string name = string.Empty;
    public string remoteHostAssetUrl = string.Empty;
    public string remoteContentAssetUrl = string.Empty;
    public string impressionUrl = string.Empty;
    public string clickUrl = string.Empty;
    public volatile string localContentAssetUrl = string.Empty;
    public volatile string localHostAssetUrl = string.Empty;
    public string creationId = string.Empty;
    public string mediaType = string.Empty;

    public bool HostAssetReady => string.IsNullOrEmpty(remoteHostAssetUrl) || !string.IsNullOrEmpty(localHostAssetUrl);

    public bool ContentAssetReady => string.IsNullOrEmpty(remoteContentAssetUrl) || !string.IsNullOrEmpty(localContentAssetUrl);

    public bool IsComplete => HostAssetReady && ContentAssetReady;
}
