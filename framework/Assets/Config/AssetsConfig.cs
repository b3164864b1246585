namespace Quorvin.Assets;

/// <summary>The concrete assets configuration node.</summary>
[Serializable]
public sealed class AssetsConfig : AssetsConfigNode;
