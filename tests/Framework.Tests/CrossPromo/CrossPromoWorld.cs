using System.Text;
using Device.Android;
using Device.Profile;
using Engine.Hosting;
using Framework.Tests.Assets;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.Assets;
using Quorvin.CrossPromo;

namespace Framework.Tests.CrossPromo;

/// <summary>
/// A fresh engine with the simulated Android classes, a loopback server for creatives and targets, a packaged
/// configuration and waterfall document, and the framework started with the host, assets and cross-promotion.
/// </summary>
internal sealed class CrossPromoWorld : IDisposable
{
    private readonly PackagedConfig _config;
    private readonly bool _ownsServer;

    /// <param name="waterfalls">The packaged waterfall document; relative addresses resolve against the server.</param>
    /// <param name="crossPromo">The members of the "CrossPromo" node, as JSON members without braces.</param>
    /// <param name="profile">The simulated phone; the default one when null.</param>
    /// <param name="dataDirectory">The data directory; a fresh temporary one when null.</param>
    /// <param name="server">A loopback server to use (and keep); a fresh one, disposed with the world, when null.</param>
    /// <param name="serverUrl">The address the configuration names for the server; the server's own when null.</param>
    /// <param name="beforeStart">Runs once the world is set up, before the framework starts.</param>
    public CrossPromoWorld(string waterfalls, string crossPromo = "\"waterfallsSource\": \"Quorvin.CrossPromo.FileWaterfallsSource\"",
        DeviceProfile? profile = null, string? dataDirectory = null, LoopbackServer? server = null, string? serverUrl = null,
        Action<CrossPromoWorld>? beforeStart = null)
    {
        SynchronizationContext.SetSynchronizationContext(null);
        Host = new HeadlessHost(dataDirectory, profile);
        AndroidServices.Register();
        Device.WebView.WebViewAdPlugin.Register();
        Log = new LogCapture();
        _ownsServer = server == null;
        Server = server ?? new LoopbackServer();
        _config = new PackagedConfig(
            "{ \"diagnostics\": { \"throwExceptions\": \"false\" }," +
            " \"CoreAssets\": { \"timeout\": 30000, \"temporaryResourcesRetention\": 7, \"serverConfig\": { \"url\": \"\" }, \"resources\": [] }," +
            " \"CrossPromo\": { " + crossPromo + " }," +
            " \"CrossPromoWaterfalls\": { \"contentBaseUrl\": \"" + Server.BaseUrl + "/\", \"serverUrl\": \"" + (serverUrl ?? Server.BaseUrl) + "\", \"timeout\": 30000 } }");
        string folder = Path.Combine(global::Engine.AppInfo.PackagedAssetsPath, "CrossPromo");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "waterfalls.json"), waterfalls);
        beforeStart?.Invoke(this);
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(AssetsService), typeof(CrossPromoService)]);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public LoopbackServer Server { get; }

    public CrossPromoService Service => Quorvin.Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("The cross-promotion service did not start.");

    /// <summary>Runs frames in real time until the condition holds; fails the test with the log when it does not.</summary>
    public void Pump(Func<bool> condition, double seconds = 30)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "Gave up waiting. Log:\n" + string.Join("\n", Log.Lines.Select(static l => l.Text)));
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames in real time for a while (to show that something does not happen).</summary>
    public void PumpFor(double seconds)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Serves a file for each of the named paths: the test video for a video, a small distinct text for a page.</summary>
    public void ServeFiles(params string[] paths)
    {
        foreach (string path in paths)
        {
            if (path.EndsWith(".html", StringComparison.Ordinal)) Server.Serve(path, Encoding.UTF8.GetBytes("creative " + path), "text/html");
            else Server.Serve(path, FixtureVideo, "video/mp4");
        }
    }

    /// <summary>The 12-frame test video.</summary>
    public static byte[] FixtureVideo => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "CrossPromo", "fixture.mp4"));

    /// <summary>A page template with the video marker and the app's name as its title.</summary>
    public static byte[] PageTemplate(string appName) =>
        Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>" + appName + "</title></head><body><video src=\"$asset_path_0$\" autoplay loop></video></body></html>");

    /// <summary>Serves the real test video under each video path and a real page template under each page path.</summary>
    public void ServeCreatives(string[] videos, string[] pages)
    {
        foreach (string path in videos) Server.Serve(path, FixtureVideo, "video/mp4");
        foreach (string path in pages) Server.Serve(path, PageTemplate("Alpha Game"), "text/html");
    }

    public void Dispose()
    {
        Quorvin.Core.Deinitialize();
        if (_ownsServer) Server.Dispose();
        _config.Dispose();
        Log.Dispose();
        Host.Dispose();
    }

    /// <summary>A waterfall document with the given entries (each a JSON object text).</summary>
    public static string Document(params string[] entries) => "{ \"version\": 1, \"entries\": [" + string.Join(",", entries) + "] }";

    /// <summary>One entry for app <paramref name="app"/> with its own video, the shared page and its targets.</summary>
    public static string Entry(string unit, string app, string placement = "default", string? host = "creatives/page.html", string? click = null) =>
        "{ \"unit\": \"" + unit + "\", \"internalId\": \"com.vantrel." + app + "\", \"targetPlacement\": \"" + placement + "\"," +
        (host == null ? "" : " \"hostAssetUrl\": \"" + host + "\",") +
        " \"contentAssetsUrl\": { \"video\": \"creatives/" + app + ".mp4\" }," +
        " \"impressionUrl\": \"targets/impression/" + app + "\", \"clickUrl\": \"" + (click ?? "targets/click/" + app) + "\"," +
        " \"displayName\": \"" + app + "\", \"creationId\": \"" + app + "-1\", \"mediaType\": \"video/mp4\" }";
}
