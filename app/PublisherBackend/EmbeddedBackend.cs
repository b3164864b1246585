using Backend.Hosting;
using Engine;
using Vantrel.HyperCasual;

namespace Desktop.PublisherBackend;

/// <summary>
/// The publisher's backend inside the game's own process, so that a plain run exercises the whole impression
/// path with nothing else running: on a free loopback port, its database under the app's data directory.
/// <c>--backend URL</c> points the kit at an external one instead, <c>--backend off</c> starts none.
/// </summary>
internal static class EmbeddedBackend
{
    public const string Off = "off";
    public const string DataFolder = "backend";

    private static BackendServer? _server;

    /// <summary>The in-process service, when one runs.</summary>
    public static BackendServer? Server => _server;

    /// <summary>Applies the --backend choice; <paramref name="choice"/> null starts the embedded backend.</summary>
    public static void Start(string? choice)
    {
        if (choice == Off)
        {
            EngineLog.Info($"Backend: none started; impressions go to {ImpressionServer.Current}");
            return;
        }
        if (choice != null)
        {
            ImpressionServer.BaseAddress = choice;
            Quorvin.CrossPromo.WaterfallsSourceConfigNode.BackendAddress = choice;
            EngineLog.Info($"Backend: impressions go to {ImpressionServer.Current}");
            return;
        }
        // A first-launch restart finds it running: the publisher's server does not restart with the app.
        if (_server != null)
        {
            PointAt(_server);
            return;
        }
        var options = new BackendOptions { DataDirectory = Path.Combine(AppInfo.PersistentDataPath, DataFolder) };
        options.Urls.Add("http://127.0.0.1:0");
        try
        {
            // Started before the first frame: its code is compiled during boot, not in the middle of a level.
            _server = Task.Run(() => BackendServer.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            // The game plays on without it; impressions stay queued on the device until a server answers.
            EngineLog.Error($"Backend: the embedded backend did not start ({e.Message}); impressions stay queued.");
            return;
        }
        PointAt(_server);
    }

    private static void PointAt(BackendServer server)
    {
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        // Cross-promotion takes its waterfalls and creatives from the same backend.
        Quorvin.CrossPromo.WaterfallsSourceConfigNode.BackendAddress = server.BaseAddress.AbsoluteUri;
        EngineLog.Info($"Backend: embedded at {server.BaseAddress} (database {server.Context.Database.FilePath})");
    }

    public static void Stop()
    {
        BackendServer? server = _server;
        _server = null;
        server?.Dispose();
    }
}
