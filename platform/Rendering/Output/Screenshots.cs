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
    public static bool Capture(Camera camera, string path)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Backend == null)
        {
            EngineLog.Warning($"Screenshot {path} not taken: no renderer (headless).");
            return false;
        }
        byte[]? rgba = Backend.RenderToImage(camera, Screen.Width, Screen.Height);
        if (rgba == null)
        {
            EngineLog.Error($"Screenshot {path} not taken: the renderer failed.");
            return false;
        }
        try
        {
            PngEncoder.Write(path, Screen.Width, Screen.Height, rgba);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
