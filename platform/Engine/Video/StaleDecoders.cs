using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

/// <summary>
/// Finds and stops video decoders whose game has gone. Each decoder carries a marker argument naming the process
/// that started it; one whose parent is no longer that process was left behind (its game was killed while the
/// decoder was blocked) and is stopped. A decoder whose game dies normally ends at once anyway: its output pipe
/// closes. Linux only (it reads /proc); elsewhere there is nothing to sweep.
/// </summary>
internal static class StaleDecoders
{
    private const string Prefix = "comment=cargodash-video-decoder:";

    private static int _swept;

    /// <summary>The decoder's marker argument (a metadata value ffmpeg accepts and ignores for raw output).</summary>
    public static string Marker(int parentProcessId) => Prefix + parentProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sweeps once per process, on a worker thread (reading every process's command line takes a while on a busy machine).</summary>
    public static void SweepOnce()
    {
        if (Interlocked.Exchange(ref _swept, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Sweep(), null);
    }

    /// <summary>Stops every marked decoder whose parent is not the process named in its marker; returns how many.</summary>
    public static int Sweep()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc")) return 0;
        int stopped = 0;
        IEnumerable<string> entries;
        try
        {
            entries = Directory.EnumerateDirectories("/proc");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (string directory in entries)
        {
            if (!int.TryParse(Path.GetFileName(directory), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || !TryReadMarker(directory, out int recordedParent)) continue;
            if (!TryReadParent(directory, out int parent, out char state) || state == 'Z' || parent == recordedParent) continue;
            try
            {
                using Process process = Process.GetProcessById(pid);
                process.Kill();
                stopped++;
                EngineLog.Info($"Stopped video decoder process {pid}, left behind by process {recordedParent}.");
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                // Gone meanwhile, or not ours to stop.
            }
        }
        return stopped;
    }

    private static bool TryReadMarker(string directory, out int recordedParent)
    {
        recordedParent = 0;
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(directory, "cmdline"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (string argument in text.Split('\0'))
        {
            if (argument.StartsWith(Prefix, StringComparison.Ordinal)
                && int.TryParse(argument.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out recordedParent))
                return true;
        }
        return false;
    }

    // "/proc/PID/stat": "pid (name) state ppid ..."; the name may hold blanks and brackets, so read after the last ')'.
    private static bool TryReadParent(string directory, out int parent, out char state)
    {
        parent = 0;
        state = '?';
        try
        {
            string stat = File.ReadAllText(Path.Combine(directory, "stat"));
            int close = stat.LastIndexOf(')');
            if (close < 0) return false;
            string[] fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 2 || fields[0].Length != 1) return false;
            state = fields[0][0];
            return int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out parent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
