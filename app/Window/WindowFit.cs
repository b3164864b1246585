namespace Desktop.Window;

/// <summary>The window's first size: the logical screen at full size when the monitor has room, else scaled down to fit.</summary>
internal static class WindowFit
{
    /// <summary>Room left for the desktop's panels and the window's title bar.</summary>
    public const int Margin = 48;

    public static (int Width, int Height) Size(int monitorWidth, int monitorHeight, int screenWidth, int screenHeight)
    {
        // A monitor that reports no size (some virtual displays) gets the full size.
        if (monitorWidth <= 0 || monitorHeight <= 0) return (screenWidth, screenHeight);
        float scale = MathF.Min(1f, MathF.Min((monitorWidth - Margin) / (float)screenWidth, (monitorHeight - Margin) / (float)screenHeight));
        scale = MathF.Max(scale, 0.25f);
        return ((int)MathF.Round(screenWidth * scale), (int)MathF.Round(screenHeight * scale));
    }
}
