/*
 * Adds nothing to the shared settings, so banners default to one ad prepared ahead.
 */
namespace Quorvin.CrossPromo;

[Serializable]
public sealed class BannerAdUnitConfiguration : AdUnitConfiguration;
