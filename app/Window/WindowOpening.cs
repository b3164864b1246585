using Desktop.CommandLine;

namespace Desktop.Window;

/// <summary>
/// The window being opened while the game boots. Nothing in the window depends on the engine's state, and its
/// opening is mostly the display's and the GL driver's start-up (a few hundred milliseconds under software GL), so
/// on X11 it runs on a thread of its own, which ends once the window is open, and the GL context is then moved to
/// the main thread, which draws. Elsewhere the window opens at once on the main thread.
/// </summary>
internal sealed class WindowOpening
{
    private readonly Options _options;
    private readonly Task<(WindowHost? Window, bool OpenHere)> _opening;

    private WindowOpening(Options options, Task<(WindowHost?, bool)> opening)
    {
        _options = options;
        _opening = opening;
    }

    public static WindowOpening Start(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!OperatingSystem.IsLinux()) return new WindowOpening(options, Task.FromResult((WindowHost.OpenHere(options), false)));
        var opened = new TaskCompletionSource<(WindowHost?, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            WindowHost? window = null;
            try
            {
                window = WindowHost.OpenHere(options);
                if (window != null && (window.HandedOver = GlxContextHandoff.Release()) == null)
                {
                    // A context that is not GLX's stays with its thread: the window opens again on the main thread.
                    window.Dispose();
                    opened.SetResult((null, true));
                    return;
                }
                opened.SetResult((window, false));
            }
            catch (Exception e)
            {
                window?.Dispose();
                opened.SetException(e);
            }
        })
        { IsBackground = true, Name = "Window opening" };
        thread.Start();
        return new WindowOpening(options, opened.Task);
    }

    /// <summary>
    /// Waits for the window and makes its GL context this thread's; null when it could not be opened (said on the
    /// console).
    /// </summary>
    public WindowHost? Finish()
    {
        (WindowHost? window, bool openHere) = _opening.GetAwaiter().GetResult();
        if (openHere) return WindowHost.OpenHere(_options);
        if (window?.HandedOver is not { } held) return window;
        window.HandedOver = null;
        if (GlxContextHandoff.Take(held)) return window;
        Console.Error.WriteLine("error: The window's GL context could not be moved to the main thread. Use --headless to run without a window.");
        return null;
    }
}
