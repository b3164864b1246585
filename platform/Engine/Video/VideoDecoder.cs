using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Video;

/// <summary>
/// Decodes one video file to RGBA frames on a thread of its own, through an ffmpeg process that pipes raw frames.
/// Frames go into a few buffers made once; the main thread takes them in order and gives them back, so playing
/// allocates nothing per frame. With a known frame count it loops inside ffmpeg, which leaves no gap between passes.
/// A file over <see cref="VideoLimits"/> is refused from its headers, and frames are scaled down inside ffmpeg to
/// the size they are drawn at. Disposing returns at once: it kills the running child (probe or decoder) and the
/// decoder's thread winds down and reaps it by itself.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int PoolSize = 4;

    private readonly string _path;
    private readonly (string Ffmpeg, string Ffprobe) _tools;
    private readonly (int Width, int Height) _drawSize;
    private readonly object _lock = new();
    private readonly object _childLock = new();
    private readonly Queue<int> _free = new(PoolSize);
    private readonly Queue<(int Buffer, long Index)> _ready = new(PoolSize);
    private readonly StringBuilder _errors = new();
    private byte[][] _buffers = [];
    private Process? _child;
    private Thread? _thread;
    private volatile bool _stopping;
    private volatile bool _ended;
    private volatile string? _error;
    private VideoInfo _info;
    private volatile bool _hasInfo;

    /// <param name="drawSize">The box the frames are drawn in; larger videos are decoded scaled down to fit it. (0, 0): the video's own size.</param>
    /// <param name="path">The video file.</param>
    /// <param name="tools">The ffmpeg and ffprobe executables to run.</param>
    public VideoDecoder(string path, (string Ffmpeg, string Ffprobe) tools, (int Width, int Height) drawSize = default)
    {
        _path = path;
        _tools = tools;
        _drawSize = drawSize;
    }

    /// <summary>The decoded frames' description once probed: their size (after any scaling), frame rate and count.</summary>
    public VideoInfo? Info => _hasInfo ? _info : null;

    /// <summary>Whether ffmpeg loops the file by itself (the frame count is known).</summary>
    public bool Loops { get; private set; }

    /// <summary>The decoding stopped with this message; null while it works.</summary>
    public string? Error => _error;

    /// <summary>The file ended (when not looping) and every frame has been taken.</summary>
    public bool Ended
    {
        get
        {
            lock (_lock) return _ended && _ready.Count == 0;
        }
    }

    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        _thread.Start();
    }

    /// <summary>The next decoded frame in order, if one is ready.</summary>
    public bool TryTake(out byte[] pixels, out long index)
    {
        lock (_lock)
        {
            if (_ready.Count == 0)
            {
                pixels = [];
                index = -1;
                return false;
            }
            (int buffer, index) = _ready.Dequeue();
            pixels = _buffers[buffer];
            return true;
        }
    }

    /// <summary>Gives a taken frame's buffer back for decoding.</summary>
    public void Release(byte[] pixels)
    {
        lock (_lock)
        {
            for (int i = 0; i < _buffers.Length; i++)
            {
                if (!ReferenceEquals(_buffers[i], pixels)) continue;
                _free.Enqueue(i);
                Monitor.PulseAll(_lock);
                return;
            }
        }
    }

    /// <summary>The size frames of a <paramref name="width"/> x <paramref name="height"/> video are decoded at to fit <paramref name="box"/>: never larger, shape kept.</summary>
    internal static (int Width, int Height) FitInside(int width, int height, (int Width, int Height) box)
    {
        if (box.Width <= 0 || box.Height <= 0 || (width <= box.Width && height <= box.Height)) return (width, height);
        double scale = Math.Min((double)box.Width / width, (double)box.Height / height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private void Run()
    {
        try
        {
            VideoInfo stream = Probe();
            if (VideoLimits.Check(stream, _path) is { } refusal)
            {
                _error = refusal;
                return;
            }
            (int width, int height) = FitInside(stream.Width, stream.Height, _drawSize);
            int frameBytes = checked(width * height * 4);
            lock (_lock)
            {
                _buffers = new byte[PoolSize][];
                for (int i = 0; i < PoolSize; i++)
                {
                    _buffers[i] = new byte[frameBytes];
                    _free.Enqueue(i);
                }
            }
            _info = stream with { Width = width, Height = height };
            Loops = stream.FrameCount > 0;
            _hasInfo = true;
            Decode(width, height, frameBytes, scaled: (width, height) != (stream.Width, stream.Height));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException or OverflowException)
        {
            if (!_stopping) _error = e.Message;
        }
        finally
        {
            EndChild();
        }
    }

    private VideoInfo Probe()
    {
        Process process = StartChild(VideoInfo.ProbeStart(_tools.Ffprobe, _path));
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10000)) throw new InvalidDataException($"ffprobe took too long on \"{_path}\".");
        ThrowIfStopping();
        VideoInfo info = VideoInfo.Parse(output, error.Result, _path);
        EndChild();
        return info;
    }

    private void Decode(int width, int height, int frameBytes, bool scaled)
    {
        var start = new ProcessStartInfo(_tools.Ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (Loops) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(["-i", _path, "-an", "-sn", "-map", "0:v:0"]);
        if (scaled) args.AddRange(["-vf", string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}:flags=area")]);
        // Names this process as ours, so a start-up sweep can tell a decoder whose game has gone (see StaleDecoders).
        args.AddRange(["-metadata", StaleDecoders.Marker(Environment.ProcessId)]);
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process = StartChild(start);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_errors) if (_errors.Length < 2000) _errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        Stream output = process.StandardOutput.BaseStream;
        long index = 0;
        while (!_stopping)
        {
            int buffer;
            lock (_lock)
            {
                while (_free.Count == 0 && !_stopping) Monitor.Wait(_lock);
                if (_stopping) break;
                buffer = _free.Dequeue();
            }
            int read = output.ReadAtLeast(_buffers[buffer], frameBytes, throwOnEndOfStream: false);
            if (read < frameBytes)
            {
                lock (_lock) _free.Enqueue(buffer);
                break;
            }
            lock (_lock) _ready.Enqueue((buffer, index++));
        }
        if (_stopping) return;
        process.WaitForExit(5000);
        if (index == 0 || (process.HasExited && process.ExitCode != 0))
        {
            string detail;
            lock (_errors) detail = _errors.ToString().Trim();
            _error = $"ffmpeg could not decode \"{_path}\"" + (detail.Length > 0 ? ": " + detail : ".");
            return;
        }
        lock (_lock) _ended = true;
    }

    // Starts a child that Dispose can kill; none starts once stopping has begun.
    private Process StartChild(ProcessStartInfo start)
    {
        lock (_childLock)
        {
            ThrowIfStopping();
            Process process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} could not be started.");
            _child = process;
            return process;
        }
    }

    private void ThrowIfStopping()
    {
        if (_stopping) throw new InvalidOperationException("The decoder was stopped.");
    }

    // On the decoder's thread: the child is killed if still running, waited for (so none is left unreaped) and released.
    private void EndChild()
    {
        Process? process;
        lock (_childLock)
        {
            process = _child;
            _child = null;
        }
        if (process == null) return;
        Kill(process);
        try
        {
            process.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Never started or already reaped.
        }
        process.Dispose();
    }

    private static void Kill(Process process)
    {
        try
        {
            // The child starts no processes of its own: one signal, no walk over the machine's process tree.
            if (!process.HasExited) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It ended by itself meanwhile.
        }
    }

    /// <summary>Stops at once: the running child is killed; the thread notices, reaps it and ends by itself.</summary>
    public void Dispose()
    {
        _stopping = true;
        lock (_lock) Monitor.PulseAll(_lock);
        lock (_childLock)
        {
            if (_child is { } child) Kill(child);
        }
    }
}
