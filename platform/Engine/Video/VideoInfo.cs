using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

/// <summary>
/// A video stream's size, frame rate, frame count and length in seconds (0 when the file does not say), read with
/// ffprobe from the file's headers: no frame is decoded, so a huge picture costs the probe nothing.
/// </summary>
public readonly record struct VideoInfo(int Width, int Height, double FramesPerSecond, long FrameCount, double DurationSeconds)
{
    /// <summary>Seconds of one pass: the stated length, else frames over frame rate; 0 when neither is known.</summary>
    public double Seconds => DurationSeconds > 0 ? DurationSeconds : FrameCount > 0 && FramesPerSecond > 0 ? FrameCount / FramesPerSecond : 0;

    /// <summary>Reads the first video stream of <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file has no readable video stream; the message says why.</exception>
    public static VideoInfo Probe(string ffprobe, string path)
    {
        using Process process = Process.Start(ProbeStart(ffprobe, path)) ?? throw new InvalidDataException("ffprobe could not be started.");
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10000))
        {
            process.Kill();
            throw new InvalidDataException($"ffprobe took too long on \"{path}\".");
        }
        return Parse(output, error.Result, path);
    }

    /// <summary>How ffprobe is run for <paramref name="path"/>: headers only ("-skip_frame all"), key=value lines.</summary>
    internal static ProcessStartInfo ProbeStart(string ffprobe, string path)
    {
        var start = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string a in (string[])["-v", "error", "-skip_frame", "all", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
            "-of", "default=noprint_wrappers=1", "--", path])
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The description in ffprobe's <paramref name="output"/>.</summary>
    /// <exception cref="InvalidDataException">It names no video stream with a size and a frame rate.</exception>
    internal static VideoInfo Parse(string output, string errors, string path)
    {
        int width = 0, height = 0;
        double fps = 0, average = 0, duration = 0;
        long frames = 0;
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) continue;
            string key = line[..eq], value = line[(eq + 1)..];
            switch (key)
            {
                case "width": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width); break;
                case "height": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height); break;
                case "r_frame_rate": fps = Rate(value); break;
                case "avg_frame_rate": average = Rate(value); break;
                case "nb_frames": long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames); break;
                case "duration":
                    // The stream's and the container's length; the longer one is what plays.
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) duration = Math.Max(duration, d);
                    break;
            }
        }
        if (average > 0) fps = average;
        if (width <= 0 || height <= 0 || fps <= 0)
            throw new InvalidDataException($"\"{path}\" has no readable video stream: {errors.Trim()}".TrimEnd(' ', ':'));
        return new VideoInfo(width, height, fps, frames, duration);
    }

    private static double Rate(string text)
    {
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 ? n / d : 0;
    }
}
