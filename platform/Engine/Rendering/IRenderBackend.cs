namespace Engine.Rendering;

/// <summary>What a window offers the engine: drawing one camera's view into an off-screen image.</summary>
public interface IRenderBackend
{
    /// <summary>Renders <paramref name="camera"/>'s view at the given size; returns RGBA8 with row 0 at the top, or null on failure.</summary>
    byte[]? RenderToImage(Camera camera, int width, int height);
}
