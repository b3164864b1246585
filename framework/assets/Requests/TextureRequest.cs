/*
 * Adds a texture to the shared request and forwards the base class's progress and finish hooks as
 * events typed ITextureRequest.
 */
using Engine.Rendering;

namespace Quorvin.Assets;

public sealed class TextureRequest : AssetRequest, ITextureRequest
{
    public Texture2D? LoadedTexture { get; set; }

    public event Action<ITextureRequest>? ProgressUpdated;
    public event Action<ITextureRequest>? Finished;

    protected override void RaiseProgressUpdated() => ProgressUpdated?.Invoke(this);

    protected override void RaiseFinished() => Finished?.Invoke(this);
}
