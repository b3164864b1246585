using System.Globalization;

namespace Engine.Video;

/// <summary>
/// The largest video the players take: a file over any limit is refused from its headers, before a frame is
/// decoded (a tiny file can hold a picture of gigabytes). The defaults fit any ad; a host may change them.
/// </summary>
public static class VideoLimits
{
    public const int DefaultMaximumWidth = 1920;
    public const int DefaultMaximumHeight = 1920;
    public const double DefaultMaximumFramesPerSecond = 60;
    public const double DefaultMaximumSeconds = 60;

    static VideoLimits() => EngineRuntime.RegisterReset(Reset);

    public static int MaximumWidth { get; set; } = DefaultMaximumWidth;

    public static int MaximumHeight { get; set; } = DefaultMaximumHeight;

    public static double MaximumFramesPerSecond { get; set; } = DefaultMaximumFramesPerSecond;

    /// <summary>Longest pass in seconds; a file that states no length is not judged on it.</summary>
    public static double MaximumSeconds { get; set; } = DefaultMaximumSeconds;

    /// <summary>Null when <paramref name="info"/> is within the limits; otherwise the one message that says why the file is refused.</summary>
    public static string? Check(VideoInfo info, string path)
    {
        var over = new List<string>(3);
        if (info.Width > MaximumWidth || info.Height > MaximumHeight)
            over.Add(Invariant($"{info.Width} x {info.Height} pixels (at most {MaximumWidth} x {MaximumHeight})"));
        if (info.FramesPerSecond > MaximumFramesPerSecond + 1e-6)
            over.Add(Invariant($"{info.FramesPerSecond:0.##} frames a second (at most {MaximumFramesPerSecond:0.##})"));
        if (info.Seconds > MaximumSeconds + 1e-6)
            over.Add(Invariant($"{info.Seconds:0.##} s long (at most {MaximumSeconds:0.##} s)"));
        return over.Count == 0 ? null : $"The video \"{path}\" is refused: it is {string.Join(", ", over)}.";
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static void Reset()
    {
        MaximumWidth = DefaultMaximumWidth;
        MaximumHeight = DefaultMaximumHeight;
        MaximumFramesPerSecond = DefaultMaximumFramesPerSecond;
        MaximumSeconds = DefaultMaximumSeconds;
    }
}
