/*
 * Names the position given to RequestBanner, which records it without passing it to the simulated
 * banner.
 */
namespace Device.MoPub;

public enum MoPubBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
