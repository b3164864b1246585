using System.Diagnostics;
using System.Globalization;

namespace CreativeClips;

/// <summary>Feeds RGBA frames to ffmpeg, which writes a small H.264 MP4 that starts playing before it is all read.</summary>
internal sealed class ClipEncoder : IDisposable
{
    private readonly Process _ffmpeg;
    private readonly Stream _input;
    private readonly Task<string> _errors;
    private readonly string _path;

    public ClipEncoder(string path, int size, int framesPerSecond, int frames, int quality)
    {
        _path = path;
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        string s = size.ToString(CultureInfo.InvariantCulture);
        foreach (string a in (string[])["-y", "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", s + "x" + s,
            "-r", framesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "-", "-an",
            "-c:v", "libx264", "-preset", "veryslow", "-crf", quality.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p",
            // One key frame a pass: the clip is short and loops, and every key frame costs bytes.
            "-g", frames.ToString(CultureInfo.InvariantCulture), "-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact", path])
            start.ArgumentList.Add(a);
        _ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg could not be started (Debian: apt-get install ffmpeg).");
        _errors = _ffmpeg.StandardError.ReadToEndAsync();
        _input = _ffmpeg.StandardInput.BaseStream;
    }

    public void Write(byte[] rgba) => _input.Write(rgba);

    /// <summary>Ends the stream and waits for the file.</summary>
    /// <exception cref="IOException">ffmpeg failed; the message has its words.</exception>
    public void Finish()
    {
        _input.Close();
        _ffmpeg.WaitForExit();
        if (_ffmpeg.ExitCode != 0) throw new IOException($"ffmpeg could not write {_path}: {_errors.Result.Trim()}");
    }

    public void Dispose() => _ffmpeg.Dispose();
}
