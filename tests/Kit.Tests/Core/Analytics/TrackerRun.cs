using System.Net;
using System.Net.Sockets;
using Backend.Hosting;
using Device.Firebase;
using Device.Profile;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

/// <summary>
/// One run of the app for the impression tests: a fresh engine on the given data directory with an initialised
/// tracker. Stepping waits for an upload on the wire to finish before the next frame, so a reply costs one frame
/// of game time however fast the headless loop runs.
/// </summary>
internal sealed class TrackerRun : IDisposable
{
    public TrackerRun(string dataDirectory, DeviceProfile? profile = null, byte[]? configuration = null)
    {
        Kit = new KitHost(configuration, profile, dataDirectory);
        // The kit's own start-up traffic is not what these tests look at.
        KTSDK.StartKTSDK();
        FirebaseCallLog.Clear();
        Tracker = new SceneObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
        Tracker.Initialize();
    }

    public KitHost Kit { get; }

    public AdImpressionTracker Tracker { get; }

    public void Step()
    {
        Kit.Host.Step();
        if (!SpinWait.SpinUntil(() => !Tracker.UploadInFlight, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("An upload got no answer in 20 s.");
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within the game seconds given.</summary>
    public bool StepUntil(Func<bool> condition, float gameSeconds)
    {
        int frames = (int)(gameSeconds / Kit.Host.Delta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Kit.Dispose();

    public static string NewDataDirectory() => Directory.CreateTempSubdirectory("kit-impressions-").FullName;

    /// <summary>A loopback port that nothing listens on (until a test starts something there).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static BackendServer StartBackend(string dataDirectory, int port = 0)
    {
        var options = new BackendOptions { DataDirectory = dataDirectory };
        options.Urls.Add($"http://127.0.0.1:{port}");
        return BackendServer.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>The "id" of every record the server stored, oldest first.</summary>
    public static List<string> StoredIds(BackendServer server)
    {
        List<Backend.Storage.StoredImpression> page = Backend.Storage.ImpressionStoreExtensions.ReadAllAsync(server.Store.Impressions).GetAwaiter().GetResult();
        page.Reverse();
        return page.Select(i => (string)System.Text.Json.Nodes.JsonNode.Parse(i.RecordJson)!["id"]!).ToList();
    }

    /// <summary>Impression fields as a mediation SDK hands them over.</summary>
    public static Dictionary<string, object> Fields(string id, double? revenue = 0.01)
    {
        var fields = new Dictionary<string, object>
        {
            ["id"] = id,
            ["adunit_format"] = "Interstitial",
            ["network_name"] = "AdColony",
            ["currency"] = "USD",
            ["precision"] = "exact",
        };
        if (revenue.HasValue) fields["publisher_revenue"] = revenue.Value;
        return fields;
    }
}
