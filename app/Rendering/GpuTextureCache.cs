using Engine.Rendering;
using RTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>Engine textures uploaded to the GPU, re-uploaded when their pixels change.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, (RTexture Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public RTexture Get(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu;
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && texture.Pixels.Length >= texture.Width * texture.Height * 4)
            {
                // New pixels of the same size (a video's next frame) go into the texture there is: making a new one
                // with its mipmaps cost 5 to 20 ms a frame for the square's video under software GL.
                fixed (byte* px = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(entry.Gpu, px);
                RTexture updated = entry.Gpu;
                // Pixels that change frame by frame are drawn without mipmaps (building them again for every frame
                // cost more than the upload): the smaller levels would still hold the first frame.
                if (updated.Mipmaps > 1 && texture.Smooth) Raylib_cs.Raylib.SetTextureFilter(updated, Raylib_cs.TextureFilter.Bilinear);
                _textures[texture] = (updated, texture.Version);
                return updated;
            }
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }
        RTexture gpu = Upload(texture);
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Smooth ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>
    /// A new GPU texture with its mipmaps made on the CPU: the software GL's own mipmap generation costs 60 to
    /// 110 ms a texture whatever its size (a 32x32 one included), which was a whole stalled frame whenever a new
    /// texture came into view (the cross-promotion square's first video frame, a level's water).
    /// </summary>
    private static RTexture Upload(Texture2D texture)
    {
        Raylib_cs.Image image;
        fixed (byte* px = texture.Pixels)
        {
            var pixels = new Raylib_cs.Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            // A copy in raylib's own memory, which its mipmap step grows to hold the smaller levels.
            image = Raylib_cs.Raylib.ImageCopy(pixels);
        }
        try
        {
            Raylib_cs.Raylib.ImageMipmaps(ref image);
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}
