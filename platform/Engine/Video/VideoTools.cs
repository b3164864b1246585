namespace Engine.Video;

/// <summary>
/// The system's ffmpeg and ffprobe, which decode the videos. Looked up on the PATH once; a host or a test may name
/// other programs. Without them no video plays, and the reason is logged once.
/// </summary>
public static class VideoTools
{
    private static string? _ffmpeg;
    private static string? _ffprobe;
    private static bool _looked;
    private static int _missingReported;

    static VideoTools() => EngineRuntime.RegisterReset(static () => _missingReported = 0);

    /// <summary>The ffmpeg program to run; null to look on the PATH.</summary>
    public static string? FfmpegPath { get; set; }

    /// <summary>The ffprobe program to run; null to look on the PATH.</summary>
    public static string? FfprobePath { get; set; }

    /// <summary>The two programs, or null when either is missing.</summary>
    public static (string Ffmpeg, string Ffprobe)? Find()
    {
        // Decoders left behind by a game that was killed are stopped before this one starts its own.
        StaleDecoders.SweepOnce();
        if (FfmpegPath != null || FfprobePath != null)
        {
            string? ffmpeg = FfmpegPath ?? OnPath("ffmpeg");
            string? ffprobe = FfprobePath ?? OnPath("ffprobe");
            return ffmpeg != null && ffprobe != null && File.Exists(ffmpeg) && File.Exists(ffprobe) ? (ffmpeg, ffprobe) : null;
        }
        if (!_looked)
        {
            _ffmpeg = OnPath("ffmpeg");
            _ffprobe = OnPath("ffprobe");
            _looked = true;
        }
        return _ffmpeg != null && _ffprobe != null ? (_ffmpeg, _ffprobe) : null;
    }

    /// <summary>Logs, once per run, that videos cannot play here and why.</summary>
    internal static void ReportMissing()
    {
        if (Interlocked.Exchange(ref _missingReported, 1) != 0) return;
        EngineLog.Error("Videos cannot play: ffmpeg and ffprobe were not found" +
            (FfmpegPath != null ? $" (looked for {FfmpegPath})" : " on the PATH") + ". Install ffmpeg (Debian: apt-get install ffmpeg).");
    }

    private static string? OnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in OperatingSystem.IsWindows() ? new[] { program + ".exe" } : new[] { program })
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
