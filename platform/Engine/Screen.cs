namespace Engine;

/// <summary>
/// The logical screen the game sees: 540 x 960 portrait by default, whatever the window's real size
/// (the window scales the picture to fit and maps the pointer back).
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch of the simulated display.</summary>
    public static float Dpi { get; set; } = 320f;

    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width} x {height} must be positive.");
        Width = width;
        Height = height;
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = 320f;
    }
}
