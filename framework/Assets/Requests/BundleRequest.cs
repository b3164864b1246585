/*
 * Adds a content package and typed events to the request life cycle in AssetRequest, whose
 * Progress setter and two ending paths, Finish and CancelDownload, call the Raise overrides.
 */
using Engine.Content;

namespace Quorvin.Assets;

public sealed class BundleRequest : AssetRequest, IBundleRequest
{
    public BundleRequest()
    {
    }

    /// <summary>A request whose caller listens to its end and progress (either may be null).</summary>
    public BundleRequest(Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        if (ended != null) Finished += ended;
        if (progressUpdated != null) ProgressUpdated += progressUpdated;
    }

    public ContentPackage? Bundle { get; set; }

    public event Action<IBundleRequest>? ProgressUpdated;
    public event Action<IBundleRequest>? Finished;

    protected override void RaiseProgressUpdated() => ProgressUpdated?.Invoke(this);

    /// <summary>
    /// Runs after IsDone is set and State is Idle again.
    /// </summary>
    protected override void RaiseFinished() => Finished?.Invoke(this);
}
