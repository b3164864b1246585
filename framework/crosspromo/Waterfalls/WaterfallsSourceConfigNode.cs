namespace Quorvin.CrossPromo;

/// <summary>Where the waterfall sources find their document, under "CrossPromoWaterfalls".</summary>
[Serializable]
public sealed class WaterfallsSourceConfigNode : ConfigNode
{
    public const string ConfigNodeKey = "CrossPromoWaterfalls";

    /// <summary>The packaged document, relative to the packaged assets folder.</summary>
    public string packagedDocument = "CrossPromo/waterfalls.json";

    /// <summary>Base address of the packaged document's relative addresses (the content host); empty leaves the packaged waterfalls unused.</summary>
    public string contentBaseUrl = string.Empty;

    /// <summary>The backend's address; the document is "GET {serverUrl}/waterfalls". Must be http or https.</summary>
    public string serverUrl = string.Empty;

    /// <summary>The last good document from the backend, relative to the persistent data folder.</summary>
    public string storedDocument = "CrossPromo/lastWaterfalls.json";

    /// <summary>How long a fetch of the document may take, in milliseconds.</summary>
    public int timeout = 10000;

    public override string Key => ConfigNodeKey;

    /// <summary>The node from the configuration, or the defaults when it has none.</summary>
    public static WaterfallsSourceConfigNode Read() =>
        Core.Config.ContainsPropertyTreeKey(ConfigNodeKey)
            ? Core.Config.GetDeserializedPropertyTree<WaterfallsSourceConfigNode>(ConfigNodeKey)
            : new WaterfallsSourceConfigNode();
}
