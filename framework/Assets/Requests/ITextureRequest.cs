/*
 * Lets a caller watch a texture request and read its result.
 */
using Engine.Rendering;

namespace Quorvin.Assets;

public interface ITextureRequest : IAssetRequest
{
    Texture2D? LoadedTexture { get; }
    event Action<ITextureRequest>? ProgressUpdated;
    event Action<ITextureRequest>? Finished;
}
