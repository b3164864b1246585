namespace Vantrel.HyperCasual;

/// <summary>The store the app was installed from.</summary>
public enum Storefront
{
    GooglePlayStore = 0,
    HuaweiAppGallery = 1,
}
