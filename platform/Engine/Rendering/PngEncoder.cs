using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Writes RGBA8 images as PNG files.</summary>
public static class PngEncoder
{
    /// <summary>Encodes <paramref name="rgba"/> (row 0 at the top).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width} x {height} RGBA image.", nameof(rgba));
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Writes the image to <paramref name="path"/> through a temporary file, so a failed write leaves no half file there.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        byte[] png = Encode(width, height, rgba);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, png);
        File.Move(temp, path, overwrite: true);
    }
}
