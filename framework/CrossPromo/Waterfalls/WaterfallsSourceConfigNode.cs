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

    /// <summary>
    /// The backend the game runs with (its own in-process one, or the one named on its command line): it stands in
    /// for an empty <see cref="serverUrl"/> and <see cref="contentBaseUrl"/>. Null when there is none.
    /// </summary>
    public static string? BackendAddress { get; set; }

    /// <summary>The node from the configuration (the defaults when it has none), with the running backend filled in.</summary>
    public static WaterfallsSourceConfigNode Read()
    {
        WaterfallsSourceConfigNode node = Core.Config.ContainsPropertyTreeKey(ConfigNodeKey)
            ? Core.Config.GetDeserializedPropertyTree<WaterfallsSourceConfigNode>(ConfigNodeKey)
            : new WaterfallsSourceConfigNode();
        string? backend = BackendAddress;
        if (!string.IsNullOrEmpty(backend))
        {
            if (string.IsNullOrEmpty(node.serverUrl)) node.serverUrl = backend;
            if (string.IsNullOrEmpty(node.contentBaseUrl)) node.contentBaseUrl = backend;
        }
        return node;
    }
}
