using System.Text;
using System.Text.Json;

namespace Quorvin.CrossPromo;

/// <summary>
/// What the banner, interstitial and rewarded ads share: the identifier the native web view knows them by, the
/// local files it renders, the ad's information, one impression per object and clicks carried out by the service.
/// </summary>
public abstract class WebViewAd : IAd
{
    public const string DestroyedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    /// <summary>The name of the display content's one member, the marker the page template holds for the video.</summary>
    public const string ContentAssetMarker = "$asset_path_0$";

    private readonly CrossPromoService _service;
    private int _impressionTracked;
    private volatile bool _isDestroyed;

    private protected WebViewAd(CrossPromoService service, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
        this.identifier = identifier;
        this.localHostAssetUrl = localHostAssetUrl;
        this.localContentAssetUrl = localContentAssetUrl;
        currentlyDisplayedAdInfo = info;
    }

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public string identifier { get; }
    public string localHostAssetUrl { get; }
    public string localContentAssetUrl { get; }
    public DisplayedAdInfo currentlyDisplayedAdInfo { get; }

    public bool isDestroyed
    {
        get => _isDestroyed;
        protected set => _isDestroyed = value;
    }

    public bool impressionTracked => Volatile.Read(ref _impressionTracked) != 0;

    /// <summary>The unit this ad belongs to.</summary>
    public abstract AdUnit Unit { get; }

    public abstract void Show();

    public abstract void Hide();

    public abstract void Destroy();

    /// <summary>The text the plug-in substitutes into the page template: one member holding the video's local path.</summary>
    public string DisplayContent => BuildDisplayContent(localContentAssetUrl);

    public static string BuildDisplayContent(string contentPath)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString(ContentAssetMarker, contentPath);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <exception cref="InvalidOperationException">The ad was destroyed.</exception>
    public bool CanBeUsed()
    {
        if (_isDestroyed) throw new InvalidOperationException(DestroyedMessage);
        return true;
    }

    /// <summary>Reports the impression the first time only; the service also advances the placement.</summary>
    public void Impress()
    {
        if (Interlocked.Exchange(ref _impressionTracked, 1) != 0) return;
        _ = _service.ExecuteImpression(Unit, currentlyDisplayedAdInfo);
    }

    /// <summary>Has the service carry out the click, then raises <see cref="Clicked"/> on the main thread; runs in the background.</summary>
    public void Click() => _ = ClickAsync();

    /// <summary>The click as an awaitable operation (tests and hosts that want to wait for it).</summary>
    public async Task ClickAsync()
    {
        try
        {
            await _service.ExecuteClickAsync(Unit, currentlyDisplayedAdInfo).ConfigureAwait(false);
            // The dispatch ends on a network thread; the holders (the kit's mechanisms) live on the main thread.
            Quorvin.Utility.ThreadUtility.ExecuteOnMainThread(() => Clicked?.Invoke());
        }
#pragma warning disable CA1031 // A click that fails is logged; the holder sees no Clicked.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e.Message);
        }
    }

    /// <summary>The plug-in's show report: an impression and <see cref="Shown"/>, or <see cref="ShowFailed"/>.</summary>
    private protected void OnExecuted(bool success)
    {
        if (success)
        {
            Impress();
            Shown?.Invoke();
        }
        else
        {
            ShowFailed?.Invoke();
        }
    }

    private protected void RaiseHidden() => Hidden?.Invoke();

    private protected string DescribeShow(string what) =>
        "[CP] Show " + what + " with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + DisplayContent;

    /// <summary>Runs a show to its end, keeping its failure from the caller the way a background operation's is.</summary>
    private protected static void RunDetached(Action show)
    {
        try
        {
            show();
        }
#pragma warning disable CA1031 // The interstitial and rewarded shows report their failures as unhandled background errors.
        catch (Exception e)
#pragma warning restore CA1031
        {
            global::Engine.EngineLog.Exception(e, "Unhandled error in a background operation");
        }
    }
}
