namespace Engine.Rendering.Codecs;

/// <summary>Decodes PNG and JPEG images to RGBA8 pixels (row 0 at the top), choosing the format by its signature.</summary>
public static class ImageDecoder
{
    /// <summary>Largest image accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <exception cref="InvalidDataException">The data is not a well-formed PNG or JPEG image.</exception>
    /// <exception cref="NotSupportedException">The image uses a feature that is not supported.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (PngDecoder.IsPng(data)) return PngDecoder.Decode(data);
        if (JpegDecoder.IsJpeg(data)) return JpegDecoder.Decode(data);
        throw new InvalidDataException("The data is neither a PNG nor a JPEG image.");
    }

    /// <summary>Decodes, answering false instead of throwing when the data is not a decodable image.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba)
    {
        try
        {
            (width, height, rgba) = Decode(data);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException or OverflowException)
        {
            width = height = 0;
            rgba = [];
            return false;
        }
    }
}
