using Device.Android;
using Device.Firebase;
using Device.NativeUtility;
using Engine;
using Engine.Hosting;
using Vantrel.HyperCasual;

namespace Kit.Tests;

/// <summary>
/// The test assembly doubles as a child process for tests that kill a running app:
/// <c>dotnet Kit.Tests.dll impression-writer DIR URL</c> tracks impressions one a frame, printing "tracked ID"
/// once each <c>TrackImpression</c> has returned, until it is killed;
/// <c>dotnet Kit.Tests.dll impression-count DIR URL N PREFIX</c> tracks N impressions with ids PREFIX-0, PREFIX-1 ...,
/// echoing the engine's log, then prints "queued N" (the records it holds) and exits.
/// </summary>
public static class ChildProcess
{
    public const string ImpressionWriter = "impression-writer";
    public const string ImpressionCount = "impression-count";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 3 && args[0] == ImpressionWriter)
        {
            EngineLog.EchoToConsole = false;
            using var host = new HeadlessHost(args[1]);
            AndroidServices.Register();
            NativeUtilityPlugin.Register();
            FirebasePlugin.Register();
            ImpressionServer.BaseAddress = args[2];
            var tracker = new SceneObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
            tracker.Initialize();
            string run = Guid.NewGuid().ToString("N")[..8];
            for (int i = 0; ; i++)
            {
                string id = run + "-" + i;
                tracker.TrackImpression(Core.Analytics.TrackerRun.Fields(id), i % 2 == 0 ? "MoPub" : "IronSource", 0.001);
                Console.WriteLine("tracked " + id);
                Console.Out.Flush();
                host.Step();
            }
        }
        if (args.Length == 5 && args[0] == ImpressionCount)
        {
            EngineLog.EchoToConsole = true;
            using var host = new HeadlessHost(args[1]);
            AndroidServices.Register();
            NativeUtilityPlugin.Register();
            FirebasePlugin.Register();
            ImpressionServer.BaseAddress = args[2];
            var tracker = new SceneObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
            tracker.Initialize();
            int count = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++)
            {
                tracker.TrackImpression(Core.Analytics.TrackerRun.Fields(args[4] + "-" + i), "MoPub", 0.001);
                host.Step();
            }
            Console.WriteLine("queued " + tracker.impressionList.Count);
            return 0;
        }
        return 2;
    }
}
