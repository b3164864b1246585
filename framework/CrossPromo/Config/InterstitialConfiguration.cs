/*
 * Inherits both shared defaults unchanged: placement "default", one interstitial prepared per
 * placement.
 */
namespace Quorvin.CrossPromo;

[Serializable]
public sealed class InterstitialConfiguration : AdUnitConfiguration;
