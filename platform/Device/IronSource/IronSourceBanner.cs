/*
 * Names the size and position that loadBanner takes; it records both without passing them to the
 * simulated banner.
 */
namespace Device.IronSource;

public enum IronSourceBannerSize
{
    Banner,
    Large,
    Rectangle,
    Smart,
}

public enum IronSourceBannerPosition
{
    Top,
    Bottom,
}
