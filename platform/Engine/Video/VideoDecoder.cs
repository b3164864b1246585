using System.Diagnostics;
using System.Text;

namespace Engine.Video;

/// <summary>
/// Decodes one video file to RGBA frames on a thread of its own, through an ffmpeg process that pipes raw frames.
/// Frames go into a few buffers made once; the main thread takes them in order and gives them back, so playing
/// allocates nothing per frame. With a known frame count it loops inside ffmpeg, which leaves no gap between passes.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int PoolSize = 4;

    private readonly string _path;
    private readonly (string Ffmpeg, string Ffprobe) _tools;
    private readonly object _lock = new();
    private readonly Queue<int> _free = new(PoolSize);
    private readonly Queue<(int Buffer, long Index)> _ready = new(PoolSize);
    private readonly StringBuilder _errors = new();
    private byte[][] _buffers = [];
    private Process? _process;
    private Thread? _thread;
    private volatile bool _stopping;
    private volatile bool _ended;
    private volatile string? _error;
    private VideoInfo _info;
    private volatile bool _hasInfo;

    public VideoDecoder(string path, (string Ffmpeg, string Ffprobe) tools)
    {
        _path = path;
        _tools = tools;
    }

    /// <summary>The stream's description once probed.</summary>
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

    private void Run()
    {
        try
        {
            _info = VideoInfo.Probe(_tools.Ffprobe, _path);
            int frameBytes = checked(_info.Width * _info.Height * 4);
            lock (_lock)
            {
                _buffers = new byte[PoolSize][];
                for (int i = 0; i < PoolSize; i++)
                {
                    _buffers[i] = new byte[frameBytes];
                    _free.Enqueue(i);
                }
            }
            Loops = _info.FrameCount > 0;
            _hasInfo = true;
            Decode(frameBytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException or OverflowException)
        {
            if (!_stopping) _error = e.Message;
        }
    }

    private void Decode(int frameBytes)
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
        args.AddRange(["-i", _path, "-an", "-sn", "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        foreach (string a in args) start.ArgumentList.Add(a);
        Process process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg could not be started.");
        _process = process;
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

    public void Dispose()
    {
        _stopping = true;
        lock (_lock) Monitor.PulseAll(_lock);
        try
        {
            if (_process is { HasExited: false } p) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended by itself meanwhile.
        }
        _thread?.Join(2000);
        _process?.Dispose();
    }
}
