namespace Quorvin.Assets;

/// <summary>The assets service by its module name.</summary>
public static class AssetsModule
{
    /// <summary>The started assets service, or null.</summary>
    public static IAssetsService? Service => Core.GetService<IAssetsService>();
}
