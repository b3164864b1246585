using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a video file (MP4 with H.264, or anything the system's ffmpeg reads) into a texture. Frames are decoded
/// off the main thread; each frame the player shows the picture due at its playback time (real time, so a paused
/// game does not stop it), never skipping one it has not shown, and raises <see cref="loopPointReached"/> at the
/// end of every pass. Without ffmpeg, or with a file it cannot read, it raises <see cref="errorReceived"/> and stops.
/// </summary>
public sealed class VideoPlayer : Component
{
    private string _url = string.Empty;
    private VideoDecoder? _decoder;
    private double _clock;
    private long _shown = -1;
    private long _passes;
    private double _fps;
    private long _frameCount;
    private string? _pendingError;
    private bool _atLoopPoint;
    private bool _playAgain;

    /// <summary>
    /// The file to play (a local path or a "file://" address). Setting it starts playback from the first frame when
    /// <see cref="playOnAwake"/> is set, also when it is the address already set: at the end of a pass that plays the
    /// same file again without a gap.
    /// </summary>
    public string url
    {
        get => _url;
        set
        {
            string next = value ?? string.Empty;
            if (next == _url && _decoder is { Loops: true } && _atLoopPoint && playOnAwake)
            {
                // The decoder is already on the next pass of this file: go on with it.
                _playAgain = true;
                isPlaying = true;
                return;
            }
            StopDecoding();
            isPlaying = false;
            _url = next;
            if (playOnAwake && _url.Length > 0) Play();
        }
    }

    /// <summary>Where the frames go; it takes the decoded frames' size at the first frame.</summary>
    public Texture2D? targetTexture { get; set; }

    /// <summary>
    /// The size the picture is drawn at: a larger video is decoded scaled down to fit it (shape kept), so a big
    /// file costs no more than what is seen. (0, 0), the default, decodes at the video's own size. Read when playing starts.
    /// </summary>
    public (int Width, int Height) drawSize { get; set; }

    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>Start as soon as an address is set.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Start again from the first frame at the end.</summary>
    public bool isLooping { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Frame shown now, counted within the current pass; -1 before the first.</summary>
    public long frame => _shown < 0 ? -1 : _frameCount > 0 ? _shown % _frameCount : _shown;

    /// <summary>Frames in one pass; 0 until known (or when the file does not say).</summary>
    public long frameCount => _frameCount;

    public double frameRate => _fps;

    /// <summary>Seconds of the video played so far (all passes).</summary>
    public double time => _clock;

    /// <summary>Raised on the main thread when the video reaches its end (every pass when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Raised on the main thread after a new frame went into the texture, with its number within the pass.</summary>
    public event Action<VideoPlayer, long>? frameReady;

    /// <summary>Raised on the main thread when the file cannot be played; the player stops.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    public void Play()
    {
        if (_url.Length == 0 || isPlaying) return;
        isPlaying = true;
        if (_decoder != null) return;
        (string, string)? tools = VideoTools.Find();
        if (tools == null)
        {
            VideoTools.ReportMissing();
            FailNextFrame("Videos cannot play here: ffmpeg is not installed.");
            return;
        }
        string path = _url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(_url).LocalPath : _url;
        if (!File.Exists(path))
        {
            FailNextFrame($"The video \"{path}\" does not exist.");
            return;
        }
        _clock = 0;
        _shown = -1;
        _passes = 0;
        _decoder = new VideoDecoder(path, tools.Value, drawSize);
        _decoder.Start();
    }

    /// <summary>Stops and forgets the decoded frames; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        isPlaying = false;
        StopDecoding();
    }

    /// <summary>Holds the picture; <see cref="Play"/> goes on from here.</summary>
    public void Pause() => isPlaying = false;

    protected override void Update()
    {
        if (_pendingError is { } failure)
        {
            // Announced in the frame after the call, so whoever sets the address and then subscribes hears it.
            _pendingError = null;
            errorReceived?.Invoke(this, failure);
            return;
        }
        VideoDecoder? decoder = _decoder;
        if (!isPlaying || decoder == null) return;
        if (decoder.Error is { } error)
        {
            EngineLog.Error($"Video \"{_url}\": {error}");
            Fail(error);
            return;
        }
        if (decoder.Info is not { } info) return;
        _fps = info.FramesPerSecond;
        _frameCount = info.FrameCount;
        _clock += Time.UnscaledDeltaTime;
        long due = (long)Math.Floor((_clock * _fps) + 1e-6);
        byte[]? pending = null;
        while (_shown < due)
        {
            // A frame number that starts a pass ends the one before: the end is announced before it shows.
            long next = _shown + 1;
            if (_frameCount > 0 && next > 0 && next % _frameCount == 0 && next / _frameCount > _passes)
            {
                _passes = next / _frameCount;
                if (pending != null) Present(decoder, pending);
                pending = null;
                _atLoopPoint = true;
                _playAgain = false;
                try
                {
                    loopPointReached?.Invoke(this);
                }
                finally
                {
                    _atLoopPoint = false;
                }
                bool again = _playAgain;
                _playAgain = false;
                if ((!isLooping && !again) || _decoder != decoder)
                {
                    if (_decoder == decoder) Stop();
                    return;
                }
            }
            if (!decoder.TryTake(out byte[] pixels, out long index))
            {
                if (decoder.Ended) EndWithoutLoop(decoder);
                // Not decoded yet: the clock waits for the picture rather than skipping it.
                else _clock = Math.Min(_clock, (_shown + 1) / _fps);
                break;
            }
            if (pending != null) decoder.Release(pending);
            pending = pixels;
            _shown = index;
        }
        if (pending != null) Present(decoder, pending);
    }

    private void Present(VideoDecoder decoder, byte[] pixels)
    {
        Texture2D? texture = targetTexture;
        if (texture != null && decoder.Info is { } info)
        {
            if (texture.Width != info.Width || texture.Height != info.Height || texture.Pixels.Length != pixels.Length)
                texture.Replace(info.Width, info.Height, new byte[pixels.Length]);
            pixels.AsSpan().CopyTo(texture.Pixels);
            texture.MarkChanged();
        }
        decoder.Release(pixels);
        frameReady?.Invoke(this, frame);
    }

    // A file whose frame count is unknown is not looped by the decoder: at its end it starts again, or stops.
    private void EndWithoutLoop(VideoDecoder decoder)
    {
        _passes++;
        loopPointReached?.Invoke(this);
        if (_decoder != decoder) return;
        if (!isLooping)
        {
            Stop();
            return;
        }
        StopDecoding();
        isPlaying = false;
        Play();
    }

    private void FailNextFrame(string message)
    {
        isPlaying = false;
        StopDecoding();
        _pendingError = message;
    }

    private void Fail(string message)
    {
        isPlaying = false;
        StopDecoding();
        errorReceived?.Invoke(this, message);
    }

    private void StopDecoding()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    protected override void OnDestroy() => Stop();
}
