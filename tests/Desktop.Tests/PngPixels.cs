using Engine.Rendering.Codecs;

namespace Desktop.Tests;

/// <summary>Reads the PNGs that the game writes (enough to check a screenshot's content).</summary>
internal static class PngPixels
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] png)
    {
        Assert.True(ImageDecoder.IsPng(png), "not a PNG");
        return ImageDecoder.Decode(png);
    }
}
