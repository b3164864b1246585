using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>
/// Moves the window's GL context from the thread that opened the window to the thread that draws, on X11 (GLX): a
/// context is current on one thread at a time, so the opening thread lets it go and the drawing thread takes it.
/// The window library keeps nothing of its own per thread that drawing and swapping need under GLX (it does under
/// EGL, where the move is not made).
/// </summary>
internal static partial class GlxContextHandoff
{
    private const string Gl = "libGL.so.1";

    /// <summary>A GLX context with the display and drawable it was current on.</summary>
    internal readonly record struct Held(nint Display, nint Drawable, nint Context);

    /// <summary>Releases this thread's GLX context and returns it; null (and the context, if any, left current) when it is not GLX's.</summary>
    public static Held? Release()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint context = GetCurrentContext();
            if (context == 0) return null;
            var held = new Held(GetCurrentDisplay(), GetCurrentDrawable(), context);
            if (held.Display == 0 || held.Drawable == 0 || MakeCurrent(held.Display, 0, 0) == 0) return null;
            return held;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes <paramref name="held"/> current on this thread; false when GLX refused.</summary>
    public static bool Take(Held held) => MakeCurrent(held.Display, held.Drawable, held.Context) != 0;

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport(Gl, EntryPoint = "glXMakeCurrent")]
    private static partial int MakeCurrent(nint display, nint drawable, nint context);
}
