using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Backend.Hosting;
using Engine;
using Vantrel.HyperCasual;

namespace Desktop.PublisherBackend;

/// <summary>
/// The publisher's backend inside the game's own process, so that a plain run exercises the whole impression
/// path with nothing else running: on a free loopback port, its database under the app's data directory.
/// <c>--backend URL</c> points the kit at an external one instead, <c>--backend off</c> starts none.
/// </summary>
internal static partial class EmbeddedBackend
{
    public const string Off = "off";
    public const string DataFolder = "backend";

    private static Task<BackendServer?>? _starting;
    private static string? _address;
    // The database of a backend launched but not yet announced in the log, and what stopped a launch.
    private static string? _launchedAs;
    private static string? _launchProblem;

    /// <summary>The in-process service once it runs (waits for its start); null when none runs.</summary>
    public static BackendServer? Server => _starting?.GetAwaiter().GetResult();

    /// <summary>
    /// Waits until the embedded backend is up (or failed to start), before the first frame: what the kit asked of it
    /// during start-up is answered before any game time passes, as when it started first, while its start-up ran
    /// beside the rest of the boot and the window's.
    /// </summary>
    public static void WaitUntilStarted() => _starting?.Wait();

    /// <summary>
    /// Binds the embedded backend's port and starts it in the background as the process starts, before the engine
    /// boots, so that its start-up runs beside all of the game's (the window's opening too). <see cref="Start"/>
    /// then hands its address to the kit. Where the port cannot be bound beforehand, <see cref="Start"/> starts it.
    /// </summary>
    /// <param name="dataDirectory">The app's data directory; the backend's database goes in its own folder there.</param>
    public static void Launch(string dataDirectory)
    {
        if (_starting != null || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        StartBehindBoundSocket(Path.Combine(dataDirectory, DataFolder));
    }

    /// <summary>Applies the --backend choice; <paramref name="choice"/> null starts the embedded backend (or takes the one launched).</summary>
    public static void Start(string? choice)
    {
        ImpressionServer.Off = choice == Off;
        if (choice == Off)
        {
            EngineLog.Info("Backend: none started and impressions sent nowhere; they stay queued on the device.");
            return;
        }
        if (choice != null)
        {
            UseAddress(choice);
            EngineLog.Info($"Backend: impressions go to {ImpressionServer.Current}");
            return;
        }
        // Said here rather than at the launch: the engine's log takes messages only once the engine has booted.
        if (_launchProblem != null)
        {
            EngineLog.Error(_launchProblem);
            _launchProblem = null;
            return;
        }
        if (_starting != null && _address != null)
        {
            UseAddress(_address);
            // A first-launch restart finds it running: the publisher's server does not restart with the app.
            EngineLog.Info(_launchedAs != null
                ? $"Backend: embedded at {_address} (database {_launchedAs}), starting; its dashboard's key is in {Path.Combine(Path.GetDirectoryName(_launchedAs)!, BackendOptions.KeyFileName)}"
                : $"Backend: embedded at {_address}");
            _launchedAs = null;
            return;
        }
        string dataDirectory = Path.Combine(AppInfo.PersistentDataPath, DataFolder);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            StartBehindBoundSocket(dataDirectory);
            Start(choice);
        }
        else
        {
            StartAndWait(dataDirectory);
        }
    }

    /// <summary>
    /// Binds the port now and starts the server on it in the background: its start-up (a few hundred milliseconds
    /// of compiling web-server code on a JIT build) runs beside the game's own, and the kit knows the address at
    /// once. Requests sent before the server is up wait in the socket's queue. What went wrong is said by
    /// <see cref="Start"/>.
    /// </summary>
    private static void StartBehindBoundSocket(string dataDirectory)
    {
        ulong handle;
        string address;
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen(512);
            }
            catch (SocketException e)
            {
                _launchProblem = $"Backend: the embedded backend did not start ({e.Message}); impressions stay queued.";
                return;
            }
            address = $"http://{socket.LocalEndPoint}/";
            // The server gets a handle of its own: this socket object closes its own when it is disposed.
            int copy = Dup((int)socket.Handle);
            if (copy < 0)
            {
                _launchProblem = $"Backend: the embedded backend did not start (error {Marshal.GetLastPInvokeError()} sharing its socket); impressions stay queued.";
                return;
            }
            handle = (ulong)copy;
        }
        _address = address;
        _launchedAs = Path.Combine(dataDirectory, Backend.Storage.Sqlite.SqliteDatabase.FileName);
        var options = new BackendOptions { DataDirectory = dataDirectory, ListenHandle = handle, OwnKey = true };
        _starting = Task.Run(async () =>
        {
            try
            {
                BackendServer server = await BackendServer.StartAsync(options).ConfigureAwait(false);
                ImpressionServer.DashboardAddress = server.DashboardAddress.AbsoluteUri;
                return server;
            }
            catch (Exception e)
            {
                // Whatever stopped it, the game plays on; impressions stay queued on the device until a server answers.
                CloseHandle(handle);
                EngineLog.Error($"Backend: the embedded backend did not start ({e.Message}); impressions stay queued.");
                return null;
            }
        });
    }

    private static void StartAndWait(string dataDirectory)
    {
        var options = new BackendOptions { DataDirectory = dataDirectory, OwnKey = true };
        options.Urls.Add("http://127.0.0.1:0");
        BackendServer server;
        try
        {
            server = Task.Run(() => BackendServer.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // The game plays on without it; impressions stay queued on the device until a server answers.
            EngineLog.Error($"Backend: the embedded backend did not start ({e.Message}); impressions stay queued.");
            return;
        }
        _starting = Task.FromResult<BackendServer?>(server);
        UseAddress(server.BaseAddress.AbsoluteUri);
        ImpressionServer.DashboardAddress = server.DashboardAddress.AbsoluteUri;
        EngineLog.Info($"Backend: embedded at {server.BaseAddress} (database {server.Store.Description}); its dashboard's key is in {server.OperatorKeyFile}");
    }

    private static void UseAddress(string address)
    {
        _address = address;
        ImpressionServer.BaseAddress = address;
        // Cross-promotion takes its waterfalls and creatives from the same backend.
        Quorvin.CrossPromo.WaterfallsSourceConfigNode.BackendAddress = address;
    }

    private static void CloseHandle(ulong handle)
    {
        using var owner = new SafeSocketHandle((nint)handle, ownsHandle: true);
    }

    public static void Stop()
    {
        Task<BackendServer?>? starting = _starting;
        _starting = null;
        _address = null;
        _launchedAs = null;
        _launchProblem = null;
        ImpressionServer.DashboardAddress = null;
        try
        {
            starting?.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            EngineLog.Error($"Backend: stopping the embedded backend failed ({e.Message}).");
        }
    }

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static partial int Dup(int fd);
}
