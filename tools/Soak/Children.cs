using System.Diagnostics;

namespace Soak;

/// <summary>The processes the soak started and has not seen end: killed with it when it is interrupted.</summary>
internal static class Children
{
    private static readonly HashSet<Process> Running = [];

    public static void Add(Process process)
    {
        lock (Running) Running.Add(process);
    }

    public static void Remove(Process process)
    {
        lock (Running) Running.Remove(process);
    }

    public static void KillAll()
    {
        Process[] all;
        lock (Running) all = [.. Running];
        foreach (Process p in all)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }
    }
}
