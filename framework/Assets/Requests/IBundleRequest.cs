/*
 * Lets callers follow a request through events and read its package.
 */
using Engine.Content;

namespace Quorvin.Assets;

public interface IBundleRequest : IAssetRequest
{
    ContentPackage? Bundle { get; }
    event Action<IBundleRequest>? ProgressUpdated;
    event Action<IBundleRequest>? Finished;
}
