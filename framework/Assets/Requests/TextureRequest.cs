/*
 * Carries a texture through the life cycle that AssetRequest drives: the base code sets progress
 * and ends the request, and the overrides here pass this instance to typed listeners.
 */
using Engine.Rendering;

namespace Quorvin.Assets;

public sealed class TextureRequest : AssetRequest, ITextureRequest
{
    public TextureRequest()
    {
    }

    /// <summary>A request whose caller listens to its end and progress (either may be null).</summary>
    public TextureRequest(Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        if (ended != null) Finished += ended;
        if (progressUpdated != null) ProgressUpdated += progressUpdated;
    }

    public Texture2D? LoadedTexture { get; set; }

    public event Action<ITextureRequest>? ProgressUpdated;
    public event Action<ITextureRequest>? Finished;

    /// <summary>
    /// The closing report of 1 arrives while IsDone is still false.
    /// </summary>
    protected override void RaiseProgressUpdated() => ProgressUpdated?.Invoke(this);

    protected override void RaiseFinished() => Finished?.Invoke(this);
}
