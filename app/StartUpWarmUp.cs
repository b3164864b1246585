using Engine;

namespace Desktop;

/// <summary>
/// Builds, on a thread of its own while the window opens and the game boots, the generated JSON descriptions that
/// the boot reads its settings with: the device plug-ins' profile sections and the framework's configuration nodes.
/// Built at their first use instead, they cost the JIT build's main thread some tens of milliseconds. Each is built
/// once, under its own lock: the main thread finds it built, or waits for the one being built.
/// </summary>
internal static class StartUpWarmUp
{
    /// <summary>Starts the warm-up and returns at once; does nothing in a native build. Once per process.</summary>
    public static Task Start()
    {
        lock (Gate) return _background ??= CodeWarmUp.InBackground("Start-up", static () =>
        {
            Device.Profile.DeviceProfileSections.Prepare();
            Quorvin.ConfigTypes.Prepare();
        });
    }

    private static readonly Lock Gate = new();
    private static Task? _background;
}
