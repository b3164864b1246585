using Engine.Hosting;
using Engine.Rendering;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.Assets;

namespace Framework.Tests.Assets;

/// <summary>
/// A fresh engine, a loopback asset server, a packaged configuration whose "CoreAssets" node points at it, and the
/// framework started with the per-frame host and the assets service.
/// </summary>
internal sealed class AssetsWorld : IDisposable
{
    private readonly PackagedConfig _config;

    /// <param name="resources">The JSON array of the node's resources.</param>
    /// <param name="moreSettings">Further members of the node, each with its leading comma.</param>
    /// <param name="timeout">The node's download timeout, in milliseconds.</param>
    /// <param name="beforeStart">Runs once the world is set up, before the framework starts.</param>
    public AssetsWorld(string resources = "[]", int timeout = 30000, Action<AssetsWorld>? beforeStart = null, string moreSettings = "")
    {
        SynchronizationContext.SetSynchronizationContext(null);
        Host = new HeadlessHost();
        Log = new LogCapture();
        Server = new LoopbackServer();
        _config = new PackagedConfig(
            "{ \"diagnostics\": { \"throwExceptions\": \"false\" }, \"CoreAssets\": { \"timeout\": " + timeout +
            ", \"temporaryResourcesRetention\": 7, \"serverConfig\": { \"url\": \"" + Server.BaseUrl + "/files\" }, \"resources\": " + resources + moreSettings + " } }");
        beforeStart?.Invoke(this);
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(AssetsService)]);
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public LoopbackServer Server { get; }

    public IAssetsService Service => Quorvin.Core.GetService<IAssetsService>() ?? throw new InvalidOperationException("The assets service did not start.");

    /// <summary>The packaged assets folder of this world.</summary>
    public static string PackagedFolder => Engine.AppInfo.PackagedAssetsPath;

    public string DataPath(string relative) => Path.Combine(Host.DataDirectory, relative);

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

    /// <summary>Every file under the data directory, relative, with "/" separators, except the preference store.</summary>
    public string[] CacheFiles() =>
        [.. Directory.EnumerateFiles(Host.DataDirectory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Host.DataDirectory, f).Replace('\\', '/'))
            .Where(f => f.StartsWith("AssetBundles/", StringComparison.Ordinal) || f.StartsWith("Temp/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 13);
        return PngEncoder.Encode(width, height, rgba);
    }

    public void Dispose()
    {
        Quorvin.Core.Deinitialize();
        Server.Dispose();
        _config.Dispose();
        Log.Dispose();
        Host.Dispose();
    }
}
