using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;

namespace Desktop.Hosting;

/// <summary>
/// The desktop window: a resizable portrait window showing the logical 540 x 960 screen letterboxed, the mouse
/// and keyboard mapped onto the engine's input, and the engine's frame loop driving each frame.
/// </summary>
internal sealed unsafe class WindowHost : IRenderBackend, IDisposable
{
    private readonly GpuTextureCache _textures = new();
    private readonly SceneRenderer _scene;
    private readonly InterfaceRenderer _interface;
    private readonly RenderTexture2D _target;
    private float _scale = 1f;
    private Vector2 _offset;

    public WindowHost(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync request: the frame limiter paces the loop, and a virtual display has no vertical blank.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Engine.Screen.Width, Engine.Screen.Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        _target = Raylib.LoadRenderTexture(Engine.Screen.Width, Engine.Screen.Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _scene = new SceneRenderer(_textures);
        _interface = new InterfaceRenderer(_textures, Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));
        Screenshots.Backend = this;
        AppInfo.UrlOpener = UrlOpener.Open;
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Seconds since the last frame, as the window measured it.</summary>
    public static float FrameTime => Raylib.GetFrameTime();

    public static void ApplyTargetFrameRate() => Raylib.SetTargetFPS(Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60);

    private bool _hadFocus;

    /// <summary>Reads the mouse and keyboard into the engine's input feed (pointer in logical pixels, Y up).</summary>
    public void PollInput(InputFeed feed)
    {
        UpdateLetterbox();
        Vector2 m = Raylib.GetMousePosition();
        Vector2 logical = (m - _offset) / _scale;
        feed.PointerPosition = new Vector2(logical.X, Engine.Screen.Height - logical.Y);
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
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _scale = MathF.Min(w / Engine.Screen.Width, h / Engine.Screen.Height);
        _offset = new Vector2((w - Engine.Screen.Width * _scale) / 2f, (h - Engine.Screen.Height * _scale) / 2f);
    }

    /// <summary>Draws the frame: the 3D view of the main camera, then the interface, scaled into the window.</summary>
    public void Draw()
    {
        Raylib.BeginTextureMode(_target);
        DrawLogicalScreen(Camera.Main);
        Raylib.EndTextureMode();

        UpdateLetterbox();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(_offset.X, _offset.Y, Engine.Screen.Width * _scale, Engine.Screen.Height * _scale);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    private void DrawLogicalScreen(Camera? main)
    {
        if (main != null)
        {
            SceneRenderer.DrawBackground(main, Engine.Screen.Width, Engine.Screen.Height);
            _scene.Draw(main);
        }
        else
        {
            Raylib.ClearBackground(new Raylib_cs.Color(30, 30, 40, 255));
        }
        _interface.Draw(Engine.Screen.Height);
    }

    /// <summary>Saves the last drawn logical screen as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        Image img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref img);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        byte[] rgba = new byte[img.Width * img.Height * 4];
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        new Span<byte>(img.Data, rgba.Length).CopyTo(rgba);
        int w = img.Width, h = img.Height;
        Raylib.UnloadImage(img);
        PngEncoder.Write(full, w, h, rgba);
    }

    /// <summary>Renders one camera's view off-screen (the game's own screenshot feature).</summary>
    public byte[]? RenderToImage(Camera camera, int width, int height)
    {
        RenderTexture2D rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(rt);
            SceneRenderer.DrawBackground(camera, width, height);
            _scene.Draw(camera);
            Raylib.EndTextureMode();
            Image img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            byte[] rgba = new byte[width * height * 4];
            new Span<byte>(img.Data, rgba.Length).CopyTo(rgba);
            Raylib.UnloadImage(img);
            return rgba;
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
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }
}
