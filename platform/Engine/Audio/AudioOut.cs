namespace Engine.Audio;

/// <summary>
/// The game's sound: clips by name through the window's sound device. Without one (headless, or no audio device)
/// every call does nothing and costs nothing. Muting stops the loops and silences every later clip.
/// </summary>
public static class AudioOut
{
    private static readonly HashSet<string> _loops = [];
    private static bool _muted;

    static AudioOut() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The window's sound device; null when there is none.</summary>
    public static IAudioBackend? Backend { get; set; }

    public static bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            if (value) StopLoops();
        }
    }

    public static void Play(string clip, float volume = 1f, float pitch = 1f)
    {
        if (_muted || Backend == null) return;
        Backend.Play(clip, volume, pitch);
    }

    /// <summary>Keeps a looping clip playing; call it every frame with the volume and pitch of the moment.</summary>
    public static void Loop(string clip, float volume, float pitch)
    {
        if (_muted || Backend == null) return;
        _loops.Add(clip);
        Backend.Loop(clip, volume, pitch);
    }

    public static void StopLoop(string clip)
    {
        if (!_loops.Remove(clip)) return;
        Backend?.StopLoop(clip);
    }

    private static void StopLoops()
    {
        foreach (string clip in _loops) Backend?.StopLoop(clip);
        _loops.Clear();
    }

    // The device belongs to the window and outlives a reset; what plays does not.
    private static void Reset()
    {
        StopLoops();
        _muted = false;
    }
}
