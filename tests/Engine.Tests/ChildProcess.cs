using Engine;

namespace EngineTests;

/// <summary>
/// The test assembly doubles as a child process for tests that kill a running program:
/// <c>dotnet Engine.Tests.dll prefs-writer DIR</c> writes and flushes preferences until it is killed;
/// <c>dotnet Engine.Tests.dll brick-wall</c> prints where a rammed wall of bricks ends up.
/// </summary>
public static class ChildProcess
{
    public const string PreferencesWriter = "prefs-writer";
    public const string BrickWall = "brick-wall";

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
        if (args.Length == 1 && args[0] == BrickWall)
        {
            Console.Write(Physics.DeterminismTests.RamABrickWall());
            return 0;
        }
        return 0;
    }
}
