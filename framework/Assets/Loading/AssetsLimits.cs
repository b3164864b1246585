/*
 * Copies a configuration node's limits into an immutable record, so later edits to the node don't
 * change limits already taken.
 */
namespace Quorvin.Assets;

/// <summary>The resource limits of the assets service's configuration, in force while it runs.</summary>
public sealed record AssetsLimits(long MaxTexturePixels, long MaxDownloadBytes, long MaxPackageAssetBytes, int TemporaryDownloadDeadline,
    int ResourceDownloadDeadline)
{
    /// <summary>
    /// Takes its values from the node's field initialisers; AssetsResourcesLoader.Limits falls back
    /// to it when set to null.
    /// </summary>
    public static readonly AssetsLimits Default = From(new AssetsConfig());

    public static AssetsLimits From(AssetsConfigNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        // A maxTexturePixels of 0 or -1 becomes DefaultMaxPixels, but a deadline of 0 stays 0,
        // meaning no bound.
        return new AssetsLimits(
            node.maxTexturePixels > 0 ? node.maxTexturePixels : global::Engine.Rendering.Codecs.ImageDecoder.DefaultMaxPixels,
            node.maxDownloadBytes,
            node.maxPackageAssetBytes > 0 ? node.maxPackageAssetBytes : global::Engine.Content.ContentPackage.DefaultMaxAssetBytes,
            node.temporaryDownloadDeadline,
            node.resourceDownloadDeadline);
    }
}
