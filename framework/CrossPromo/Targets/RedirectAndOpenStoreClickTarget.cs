using System.Net;
using AppInfo = global::Engine.AppInfo;

namespace Quorvin.CrossPromo;

/// <summary>
/// Requests the click address once without following redirects and opens where it points: the redirect target,
/// or the store app for a store page. Any failure yields false so the next target is asked.
/// </summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    private HttpClient? httpClient;

    public int Priority => 80;

    public void Initialize()
    {
        httpClient ??= new HttpClient(new global::Engine.PhoneNetworkHandler(new SocketsHttpHandler { AllowAutoRedirect = false }));
    }

    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        HttpClient? client = httpClient;
        if (client == null) return false;
        try
        {
            var address = new Uri(adInfo.clickTrackingUrl, UriKind.Absolute);
            if (!StoreLink.IsWebAddress(address)) return false;
            Uri target = address;
            using (HttpResponseMessage response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                if (response.StatusCode == HttpStatusCode.Found)
                {
                    Uri? location = response.Headers.Location;
                    if (location == null) return false;
                    target = location.IsAbsoluteUri ? location : new Uri(address, location);
                }
            }
            // Only web pages and the store app are opened: a redirect to any other scheme is refused.
            if (!StoreLink.IsWebAddress(target)) return false;
            string open;
            if (StoreLink.IsStorePage(target))
            {
                string? market = StoreLink.ToMarketLink(target);
                if (market == null)
                {
                    // The tracking address has had its request; opening it again in a browser would only count the
                    // click twice and land on the same page. The click is done, with nothing to open.
                    Log.WarningFormat("[CP] The store page {0} that the click led to names no valid app; nothing is opened.", target.AbsoluteUri);
                    return true;
                }
                open = market;
            }
            else
            {
                open = target.AbsoluteUri;
            }
            AppInfo.OpenUrl(open);
            return true;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }
}
