using Device.Firebase;
using Engine;

namespace DeviceTests;

/// <summary>
/// The test assembly doubles as a child process for tests that cut a program's writes short:
/// <c>dotnet Device.Tests.dll analytics-writer DIR N</c> records N analytics events into DIR's analytics file.
/// </summary>
public static class ChildProcess
{
    public const string AnalyticsWriter = "analytics-writer";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 3 && args[0] == AnalyticsWriter)
        {
            AppInfo.UseDataDirectory(args[1]);
            int count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++)
                FirebaseCallLog.Record("com.sim.Analytics", "logEvent", "event_" + i, ["padding-" + new string('x', i % 40)]);
        }
        return 0;
    }
}
