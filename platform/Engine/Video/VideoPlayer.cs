using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a video file into a texture. The frames are decoded off the main thread; each frame the player shows the
/// picture due at its playback time and raises <see cref="loopPointReached"/> once at the end of each pass.
/// </summary>
public sealed class VideoPlayer : Component
{
    private string _url = string.Empty;

    /// <summary>The file to play (a local path or a "file://" address). Setting it starts playback when the player is enabled.</summary>
    public string url
    {
        get => _url;
        set
        {
            _url = value ?? string.Empty;
            if (playOnAwake && _url.Length > 0) Play();
        }
    }

    /// <summary>Where the frames go.</summary>
    public Texture2D? targetTexture { get; set; }

    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>Start as soon as an address is set.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool isLooping { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Raised on the main thread when the video reaches its end (every pass when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Raised on the main thread when the file cannot be played; the player stops.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    public void Play()
    {
        if (_url.Length == 0) return;
        isPlaying = true;
    }

    public void Stop() => isPlaying = false;

    internal void RaiseLoopPointReached() => loopPointReached?.Invoke(this);

    internal void RaiseError(string message)
    {
        isPlaying = false;
        errorReceived?.Invoke(this, message);
    }
}
