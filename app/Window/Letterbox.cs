using System.Numerics;

namespace Desktop.Window;

/// <summary>
/// How the logical screen sits in the window: scaled to fit and centred, with bars on the spare sides. Maps the
/// window's mouse back to logical pixels (origin bottom-left, Y up); the bars map to the picture's nearest edge,
/// so the game never sees a pointer off its screen.
/// </summary>
internal readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Screen)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, int screenWidth, int screenHeight)
    {
        float scale = MathF.Min(windowWidth / screenWidth, windowHeight / screenHeight);
        var offset = new Vector2((windowWidth - screenWidth * scale) / 2f, (windowHeight - screenHeight * scale) / 2f);
        return new Letterbox(scale, offset, new Vector2(screenWidth, screenHeight));
    }

    /// <summary>A window point (origin top-left, Y down) in logical screen pixels, clamped to the screen.</summary>
    public Vector2 ToLogical(Vector2 windowPoint)
    {
        Vector2 p = Vector2.Clamp((windowPoint - Offset) / Scale, Vector2.Zero, Screen);
        return new Vector2(p.X, Screen.Y - p.Y);
    }
}
