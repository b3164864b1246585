namespace Desktop.CommandLine;

/// <summary>What is checked before anything starts, so a newcomer gets a sentence instead of a crash.</summary>
internal static class Preflight
{
    /// <summary>
    /// Why no window can open, or null when it can. On Linux a missing display makes the windowing library crash
    /// the process outright, so it is looked for first.
    /// </summary>
    public static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). "
            + "Run without a window with --headless, or on a virtual display: xvfb-run -a dotnet run --project app";
    }

    /// <summary>Why the recording cannot be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? UnwritableRecord(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (Directory.Exists(full)) return $"--record: {full} is a folder, not a file.";
            if (File.Exists(full))
            {
                // Opening for writing without changing anything proves the file can be replaced at the end.
                using (File.Open(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder)) return $"--record: the folder of {full} does not exist.";
            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--record: {full} cannot be written: {e.Message}";
        }
    }
}
