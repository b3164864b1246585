namespace Engine.Rendering;

/// <summary>Renders a camera into an off-screen target and writes it as PNG.</summary>
public static class Screenshots
{
    /// <summary>The window's renderer; null when running headless.</summary>
    public static IRenderBackend? Backend { get; set; }

    /// <summary>
    /// Renders <paramref name="camera"/> at the screen's logical size into <paramref name="path"/>.
    /// Returns false (and logs why) when there is no renderer or the file cannot be written.
    /// </summary>
    public static bool Capture(Camera camera, string path) => Capture(camera, path, Screen.Width, Screen.Height);

    /// <summary>Renders <paramref name="camera"/> into an off-screen target of <paramref name="width"/> x <paramref name="height"/> and writes it to <paramref name="path"/>.</summary>
    public static bool Capture(Camera camera, string path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (Backend == null)
        {
            EngineLog.Warning($"Screenshot {path} not taken: no renderer (headless).");
            return false;
        }
        byte[]? rgba = Backend.RenderToImage(camera, width, height);
        if (rgba == null)
        {
            EngineLog.Error($"Screenshot {path} not taken: the renderer failed.");
            return false;
        }
        try
        {
            PngEncoder.Write(path, width, height, rgba);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
