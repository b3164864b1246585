/*
 * Keeps the base's one ad in advance, unlike the embedded square's two.
 */
namespace Quorvin.CrossPromo;

[Serializable]
public sealed class RewardedConfiguration : AdUnitConfiguration;
