namespace Desktop.Rendering;

/// <summary>A rectangle of the framebuffer in pixels, as GL takes it: rows counted from the bottom.</summary>
internal readonly record struct Viewport(int X, int Y, int Width, int Height);
