using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;

namespace Desktop.Window;

/// <summary>
/// The desktop window: a resizable portrait window showing the logical 540 x 960 screen letterboxed, the mouse
/// and keyboard mapped onto the engine's input, and the engine's frame loop driving each frame.
/// </summary>
internal sealed unsafe partial class WindowHost : LoopHost, IRenderBackend, IDisposable
{
    private readonly GpuTextureCache _textures = new();
    private readonly SceneRenderer _scene;
    private readonly InterfaceRenderer _interface;
    private float _scale = 1f;
    private byte[]? _lastScreen;
    private Vector2 _offset;

    /// <param name="antialias">
    /// Smooth edges by 4x multisampling of the window. Off by default: a software GL pays for every sample, and
    /// it about doubled the time of a level's frame, below 60 frames a second.
    /// </param>
    /// <param name="title">The window's title.</param>
    public WindowHost(string title, bool antialias = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync request: the frame limiter paces the loop, and a virtual display has no vertical blank.
        Raylib.SetConfigFlags(antialias ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Engine.Screen.Width, Engine.Screen.Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        int monitor = Raylib.GetCurrentMonitor();
        (int w, int h) = WindowFit.Size(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Engine.Screen.Width, Engine.Screen.Height);
        if (w != Engine.Screen.Width || h != Engine.Screen.Height) Raylib.SetWindowSize(w, h);
        _scene = new SceneRenderer(_textures);
        _interface = new InterfaceRenderer(_textures, Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));
    }

    /// <summary>Makes the window the booted engine's: its screenshots and the links it opens go through the window.</summary>
    private void Attach()
    {
        Screenshots.Backend = this;
        AppInfo.UrlOpener = UrlOpener.Open;
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Draw calls of the last frame's 3D view.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>Triangles sent for the last frame's 3D view.</summary>
    public int Triangles => _scene.Triangles;

    /// <summary>Seconds since the last frame, as the window measured it.</summary>
    public static float FrameTime => Raylib.GetFrameTime();

    /// <summary>Paces the loop at the game's frame rate (60 by default), or not at all when <paramref name="unpaced"/>.</summary>
    public static void ApplyTargetFrameRate(bool unpaced) => Raylib.SetTargetFPS(unpaced ? 0 : Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60);

    private bool _hadFocus;

    /// <summary>Reads the mouse and keyboard into the engine's input feed (pointer in logical pixels, Y up).</summary>
    public void PollInput(InputFeed feed)
    {
        UpdateLetterbox();
        feed.PointerPosition = new Letterbox(_scale, _offset, new Vector2(Engine.Screen.Width, Engine.Screen.Height)).ToLogical(Raylib.GetMousePosition());
        feed.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        feed.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        feed.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        feed.ScrollDelta += Raylib.GetMouseWheelMove();
        foreach (var (window, engine) in KeyMap.Pairs) feed.SetKey(engine, Raylib.IsKeyDown(window));
        // A phone app goes to the background when another app takes the screen; on the desktop that is a
        // minimised window or one that lost the focus. A window that never had the focus (a virtual display
        // without a window manager) is not counted as in the background.
        bool focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        EngineRuntime.SetPaused(Raylib.IsWindowMinimized() || (_hadFocus && !focused));
    }

    private void UpdateLetterbox()
    {
        Letterbox box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Engine.Screen.Width, Engine.Screen.Height);
        _scale = box.Scale;
        _offset = box.Offset;
    }

    /// <summary>
    /// Draws the frame straight into the window: the logical screen is scaled through the viewport into the
    /// letterbox, so there is no full-screen copy, and nothing is blended over what lies beneath. What the window
    /// will show can be read back before it is shown: the logical screen for the screenshot
    /// (<paramref name="keepScreen"/>), the whole window into <paramref name="windowShotPath"/>.
    /// </summary>
    public void Draw(bool keepScreen = false, string? windowShotPath = null)
    {
        UpdateLetterbox();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        float px = Raylib.GetScreenWidth() > 0 ? (float)fbWidth / Raylib.GetScreenWidth() : 1f;
        int x = (int)MathF.Floor(_offset.X * px), y = (int)MathF.Floor(_offset.Y * px);
        int w = Math.Max(1, (int)MathF.Round(Engine.Screen.Width * _scale * px)), h = Math.Max(1, (int)MathF.Round(Engine.Screen.Height * _scale * px));
        // GL counts rows from the bottom; the scissor keeps the sky's clear out of the letterbox bars.
        var viewport = new Viewport(x, fbHeight - y - h, w, h);
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        DrawLogicalScreen(Camera.Main, Engine.Screen.Width, Engine.Screen.Height, viewport);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        _lastScreen = null;
        if (keepScreen && w == Engine.Screen.Width && h == Engine.Screen.Height)
            _lastScreen = Crop(ReadWindow(fbWidth, fbHeight), fbWidth, x, y, w, h);
        if (windowShotPath != null) WritePng(windowShotPath, fbWidth, fbHeight, ReadWindow(fbWidth, fbHeight));
        Raylib.EndDrawing();
    }

    /// <summary>The scene and interface of the logical screen, in logical pixels, into the current viewport (<paramref name="viewport"/>).</summary>
    private void DrawLogicalScreen(Camera? main, int width, int height, Viewport viewport)
    {
        UseLogicalProjection(width, height);
        // Under a full-screen ad or panel that hides it, the 3D view is not drawn at all.
        if (_interface.Prepare(width, height))
        {
            _scene.Skip();
        }
        else if (main != null)
        {
            SceneRenderer.DrawBackground(main);
            _scene.Draw(main, width, height, viewport);
            UseLogicalProjection(width, height);
        }
        else
        {
            Raylib.ClearBackground(new Raylib_cs.Color(30, 30, 40, 255));
        }
        _interface.Draw();
    }

    /// <summary>Logical pixels, Y down, over whatever viewport is set.</summary>
    private static void UseLogicalProjection(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>The window's pixels as they will be shown, top row first and opaque (as the display shows them).</summary>
    private static byte[] ReadWindow(int width, int height)
    {
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var rgba = new byte[width * height * 4];
            new Span<byte>(pixels, rgba.Length).CopyTo(rgba);
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return rgba;
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    private static byte[] Crop(byte[] rgba, int stride, int x, int y, int w, int h)
    {
        var part = new byte[w * h * 4];
        for (int row = 0; row < h; row++) Array.Copy(rgba, ((y + row) * stride + x) * 4, part, row * w * 4, w * 4);
        return part;
    }

    /// <summary>
    /// Saves the logical screen of the last frame as a PNG: the window's own pixels when it showed the screen
    /// unscaled, else the screen drawn once more, unscaled, off-screen (the engine has not moved on since).
    /// </summary>
    public void SaveScreenshot(string path)
    {
        int width = Engine.Screen.Width, height = Engine.Screen.Height;
        if (_lastScreen != null)
        {
            WritePng(path, width, height, _lastScreen);
            return;
        }
        RenderTexture2D rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(rt);
            DrawLogicalScreen(Camera.Main, width, height, new Viewport(0, 0, width, height));
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
            WritePng(path, width, height, ReadTarget(rt, width, height));
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    /// <summary>The target's pixels, top row first and opaque: translucent drawing leaves its alpha below 255, which means nothing on a screen.</summary>
    private static byte[] ReadTarget(RenderTexture2D rt, int width, int height)
    {
        Image img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        byte[] rgba = new byte[width * height * 4];
        new Span<byte>(img.Data, rgba.Length).CopyTo(rgba);
        Raylib.UnloadImage(img);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return rgba;
    }

    private static void WritePng(string path, int width, int height, byte[] rgba)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        PngEncoder.Write(full, width, height, rgba);
    }

    /// <summary>Renders one camera's view off-screen (the game's own screenshot feature).</summary>
    public byte[]? RenderToImage(Camera camera, int width, int height)
    {
        RenderTexture2D rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(rt);
            SceneRenderer.DrawBackground(camera);
            _scene.Draw(camera, width, height, new Viewport(0, 0, width, height));
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
            return ReadTarget(rt, width, height);
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    public void Dispose()
    {
        Screenshots.Backend = null;
        _interface.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }
}
