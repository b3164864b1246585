using Engine;

namespace Platform.Tests;

/// <summary>
/// The test assembly doubles as a child process for tests that kill a running program:
/// <c>dotnet Platform.Tests.dll prefs-writer DIR</c> writes and flushes preferences until it is killed;
/// <c>dotnet Platform.Tests.dll brick-wall</c> prints where a rammed wall of bricks ends up;
/// <c>dotnet Platform.Tests.dll analytics-writer DIR N</c> records N analytics events into DIR's analytics file.
/// </summary>
public static class ChildProcess
{
    public const string PreferencesWriter = "prefs-writer";
    public const string BrickWall = "brick-wall";
    public const string AnalyticsWriter = "analytics-writer";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 2 && args[0] == PreferencesWriter)
        {
            Preferences.Open(args[1]);
            for (int i = 0; ; i++)
            {
                Preferences.SetInt("key" + i, i);
                Preferences.Flush();
                Console.WriteLine(i);
                Console.Out.Flush();
            }
        }
        if (args.Length == 3 && args[0] == AnalyticsWriter)
        {
            AppInfo.UseDataDirectory(args[1]);
            int count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++)
                global::Device.Firebase.FirebaseCallLog.Record("com.sim.Analytics", "logEvent", "event_" + i, ["padding-" + new string('x', i % 40)]);
            return 0;
        }
        if (args.Length == 1 && args[0] == BrickWall)
        {
            Console.Write(Physics.DeterminismTests.RamABrickWall());
            return 0;
        }
        return 0;
    }
}
