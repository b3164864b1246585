/*
 * Runs ffprobe on a file and turns its key=value lines into the size, frame rate and frame count
 * that the decoder needs before it can allocate buffers. Probe blocks until the process ends, so
 * VideoDecoder calls it on its own thread. A stream without a positive size and rate is refused
 * with an exception, while a missing frame count is let through as 0.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

/// <summary>A video stream's size, frame rate and frame count (0 when the file does not say), read with ffprobe.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FramesPerSecond, long FrameCount)
{
    /// <summary>Reads the first video stream of <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file has no readable video stream; the message says why.</exception>
    public static VideoInfo Probe(string ffprobe, string path)
    {
        var start = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames",
            "-of", "default=noprint_wrappers=1", "--", path])
            start.ArgumentList.Add(a);
        using Process process = Process.Start(start) ?? throw new InvalidDataException("ffprobe could not be started.");
        // Read in the background while standard output is drained below; otherwise ffprobe could
        // block on a full error pipe and never close its output.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidDataException($"ffprobe took too long on \"{path}\".");
        }
        int width = 0, height = 0;
        double fps = 0, average = 0;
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
                // A value that does not parse, such as "N/A", leaves 0; the decoder then plays one
                // pass instead of looping inside ffmpeg.
                case "nb_frames": long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames); break;
            }
        }
        // The average rate wins when known; r_frame_rate is only the fallback.
        if (average > 0) fps = average;
        // With nothing on the error stream the message would end in ": ", which TrimEnd removes.
        if (width <= 0 || height <= 0 || fps <= 0)
            throw new InvalidDataException($"\"{path}\" has no readable video stream: {error.Result.Trim()}".TrimEnd(' ', ':'));
        return new VideoInfo(width, height, fps, frames);
    }

    /// <summary>
    /// Turns a fraction such as "30000/1001" into about 29.97, or reads a plain number. Unreadable
    /// text and "0/0" give 0, which Probe treats as unknown.
    /// </summary>
    private static double Rate(string text)
    {
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 ? n / d : 0;
    }
}
