using System.Text;
using Engine;

namespace Desktop;

/// <summary>
/// Prepares, on a thread of its own while the window opens and the game boots, what the boot reaches first on the
/// main thread otherwise: the system's cryptography library (the configuration's checksum loads it), the generated
/// JSON descriptions of the framework's configuration nodes and the device plug-ins' profile sections, and the
/// property-list reader of the kit's local configuration. On a JIT build each costs the main thread some to some tens
/// of milliseconds at its first use. Each is made once, under its own lock: the main thread finds it made, or waits
/// for the one being made.
/// </summary>
internal static class StartUpWarmUp
{
    private static readonly byte[] EmptyPropertyList = Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-8\"?><plist version=\"1.0\"><dict/></plist>");

    /// <summary>Starts the warm-up and returns at once; does nothing in a native build. Once per process.</summary>
    public static Task Start()
    {
        lock (Gate) return _background ??= CodeWarmUp.InBackground("Start-up", static () =>
        {
            _ = System.Security.Cryptography.MD5.HashData(EmptyPropertyList);
            Quorvin.ConfigTypes.Prepare();
            Device.Profile.DeviceProfileSections.Prepare();
            _ = Vantrel.HyperCasual.LocalConfiguration.Parse(EmptyPropertyList, "start-up warm-up");
        });
    }

    private static readonly Lock Gate = new();
    private static Task? _background;
}
