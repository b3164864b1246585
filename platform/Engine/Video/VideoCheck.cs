using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// Whether a video file will play, found out once before it is used: its headers are read and held against
/// <see cref="VideoLimits"/>, then its first frame is decoded. Slow (two short processes): call it off the main thread.
/// </summary>
public static class VideoCheck
{
    private const int WaitMilliseconds = 15000;

    /// <summary>
    /// Null when the file plays, or when this machine has no ffmpeg (then nothing plays and no file is to blame);
    /// otherwise the one message that says why it does not, naming the file.
    /// </summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (VideoTools.Find() is not { } tools) return null;
        if (!File.Exists(path)) return $"The video \"{path}\" does not exist.";
        try
        {
            VideoInfo info = VideoInfo.Probe(tools.Ffprobe, path);
            return VideoLimits.Check(info, path) ?? DecodeFirstFrame(tools.Ffmpeg, path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return e.Message;
        }
    }

    private static string? DecodeFirstFrame(string ffmpeg, string path)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string a in (string[])["-v", "error", "-nostdin", "-xerror", "-i", path, "-map", "0:v:0", "-frames:v", "1", "-f", "null", "-"])
            start.ArgumentList.Add(a);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg could not be started.");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(WaitMilliseconds))
        {
            process.Kill();
            return $"ffmpeg took too long to decode the first frame of \"{path}\".";
        }
        // "-xerror" makes any decoding error fatal, so the exit code tells.
        if (process.ExitCode == 0) return null;
        string detail = errors.Result.Trim();
        if (detail.Length > 500) detail = detail[..500];
        return $"ffmpeg could not decode \"{path}\"" + (detail.Length > 0 ? ": " + detail : ".");
    }
}
