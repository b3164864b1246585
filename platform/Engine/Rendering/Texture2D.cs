namespace Engine.Rendering;

/// <summary>An RGBA8 image (rows bottom-up is not assumed: row 0 is the top row). The window uploads it on first use and after changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[] rgba, string name = "texture")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} x {height} must be positive.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture \"{name}\" of {width} x {height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA8, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Changes whenever the pixels change, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Repeat (true) or clamp the texture coordinates.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth (true) or nearest-pixel sampling.</summary>
    public bool Smooth { get; set; } = true;

    public void Replace(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture \"{Name}\": {rgba.Length} bytes do not make a {width} x {height} RGBA image.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static Texture2D Solid(Color color, string name = "solid")
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = ToByte(color.R); px[i + 1] = ToByte(color.G); px[i + 2] = ToByte(color.B); px[i + 3] = ToByte(color.A);
        }
        return new Texture2D(4, 4, px, name);
    }

    /// <summary>A two-colour checker or stripe pattern, for procedural surfaces (water, track markings).</summary>
    public static Texture2D Pattern(int width, int height, Func<int, int, Color> pixel, string name = "pattern")
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Color c = pixel(x, y);
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            }
        return new Texture2D(width, height, px, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
