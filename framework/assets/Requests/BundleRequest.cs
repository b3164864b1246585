/*
 * Adds a content package to the shared request and forwards the base class's progress and finish
 * hooks as events typed IBundleRequest.
 */
using Engine.Content;

namespace Quorvin.Assets;

public sealed class BundleRequest : AssetRequest, IBundleRequest
{
    public ContentPackage? Bundle { get; set; }

    public event Action<IBundleRequest>? ProgressUpdated;
    public event Action<IBundleRequest>? Finished;

    protected override void RaiseProgressUpdated() => ProgressUpdated?.Invoke(this);

    protected override void RaiseFinished() => Finished?.Invoke(this);
}
