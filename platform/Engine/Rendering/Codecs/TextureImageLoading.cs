namespace Engine.Rendering.Codecs;

/// <summary>Loads PNG or JPEG data into textures.</summary>
public static class TextureImageLoading
{
    /// <summary>
    /// Replaces the texture's size and pixels with the decoded image; answers false and leaves the texture as it
    /// was when the data is not a decodable PNG or JPEG.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!ImageDecoder.TryDecode(data, out int width, out int height, out byte[] rgba)) return false;
        texture.Replace(width, height, rgba);
        return true;
    }

    /// <summary>A new texture of the decoded image, or null when the data is not a decodable PNG or JPEG.</summary>
    public static Texture2D? FromImage(ReadOnlySpan<byte> data, string name = "texture") =>
        ImageDecoder.TryDecode(data, out int width, out int height, out byte[] rgba) ? new Texture2D(width, height, rgba, name) : null;

    /// <summary>A new texture of the decoded image, or null with the reason when the data is not a decodable PNG or JPEG.</summary>
    public static Texture2D? FromImage(ReadOnlySpan<byte> data, string name, long maxPixels, out string? error) =>
        ImageDecoder.TryDecode(data, maxPixels, out int width, out int height, out byte[] rgba, out error) ? new Texture2D(width, height, rgba, name) : null;
}
