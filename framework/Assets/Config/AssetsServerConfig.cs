namespace Quorvin.Assets;

/// <summary>An asset server: the base address that resources' relative paths are joined to.</summary>
[Serializable]
public sealed class AssetsServerConfig
{
    public string url = string.Empty;
}
