namespace Quorvin.CrossPromo;

/// <summary>
/// The waterfalls of the document packaged with the game (the default, so cross-promotion needs no backend to get
/// its waterfalls). Relative addresses resolve against the configured content base.
/// </summary>
public sealed class FileWaterfallsSource : IWaterfallsSource
{
    private volatile bool _active;

    /// <summary>The document delivered last, or null.</summary>
    public WaterfallDocument? Document { get; private set; }

    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
        ArgumentNullException.ThrowIfNull(getAdController);
        _active = true;
        WaterfallsSourceConfigNode settings = WaterfallsSourceConfigNode.Read();
        string path = Path.Combine(Quorvin.Engine.Application.StreamingAssetsPath, settings.packagedDocument);
        if (settings.contentBaseUrl.Length == 0)
        {
            // The packaged creatives live on the publisher's content host; without its address there is nothing to fetch.
            Log.Info("[CP] No content address is configured; the packaged waterfalls are not used.");
            return;
        }
        if (!StoreLink.IsWebAddress(settings.contentBaseUrl))
        {
            Log.ErrorFormat("[CP] The content base address \"{0}\" is refused: only http and https addresses are used.", settings.contentBaseUrl);
            return;
        }
        var baseAddress = new Uri(settings.contentBaseUrl.TrimEnd('/') + "/");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("[CP] Could not read the packaged waterfalls {0}: {1}", path, e.Message);
            return;
        }
        try
        {
            Document = WaterfallDocument.Parse(text, baseAddress, path);
        }
        catch (InvalidDataException e)
        {
            Log.Error("[CP] " + e.Message);
            return;
        }
        WaterfallDelivery.Deliver(Document, getAdController, () => _active);
    }

    public void Deinitialize() => _active = false;

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(AdSignature.Empty(promotedAppId));
}
