namespace Engine.Overlays;

/// <summary>
/// The draw orders of the overlays: the game's own modal panels (its pause panel) lowest, banners under full-screen
/// ads, the privacy popup over ads, the inspector on top.
/// </summary>
public static class OverlayOrder
{
    public const int GamePanel = 500;
    public const int Banner = 1000;
    public const int FullScreenAd = 2000;
    public const int WebView = 2500;
    public const int PrivacyPopup = 3000;
    public const int Inspector = 4000;
}
