using AppInfo = global::Engine.AppInfo;

namespace Quorvin.CrossPromo;

/// <summary>The last resort for a click: opens the click address (web addresses only).</summary>
public sealed class DefaultClickTarget : IClickTarget
{
    public int Priority => -1000;

    public void Initialize() { }

    public void Deinitialize() { }

    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        string address = adInfo.clickTrackingUrl;
        if (string.IsNullOrEmpty(address) || !StoreLink.IsWebAddress(address)) return Task.FromResult(false);
        AppInfo.OpenUrl(address);
        return Task.FromResult(true);
    }
}
