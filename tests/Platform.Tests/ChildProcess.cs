using Engine;

namespace Platform.Tests;

/// <summary>
/// The test assembly doubles as a child process for tests that kill a running program:
/// <c>dotnet Platform.Tests.dll prefs-writer DIR</c> writes and flushes preferences until it is killed.
/// </summary>
public static class ChildProcess
{
    public const string PreferencesWriter = "prefs-writer";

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
        return 0;
    }
}
