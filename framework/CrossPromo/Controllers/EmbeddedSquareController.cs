namespace Quorvin.CrossPromo;

/// <summary>The embedded square's controller: needs only the video, and does not register its ads.</summary>
public sealed class EmbeddedSquareController(CrossPromoService service) : AdUnitControllerBase(service)
{
    public override AdUnit SupportedAdUnit => AdUnit.EmbeddedSquare;

    public override IAd? GetAdForPlacement(string placement)
    {
        AdData? entry = SelectEntry(placement, requireHostContent: false, out DisplayedAdInfo info);
        return entry == null ? null : new EmbeddedSquare(Service, entry.localContentAssetUrl, isVideo: true, info);
    }
}
