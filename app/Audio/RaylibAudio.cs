using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// The sound device through Raylib's audio: every WAV file of a folder is a clip named after the file; "hum" is a
/// stream that loops, the others play as one-shots on a few voices each, so quick repeats overlap.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;
    private static readonly string[] LoopingClips = ["hum"];

    private readonly Dictionary<string, Sound[]> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music> _loops = new(StringComparer.Ordinal);
    private readonly List<Music> _playing = new(2);

    private RaylibAudio() { }

    /// <summary>Opens the sound device and loads the folder's clips; null (after one line in the log) when there is no device.</summary>
    public static RaylibAudio? Open(string folder)
    {
        // Raylib's own lines about a missing device would say the same thing several times over.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning("No audio device: the game goes on without sound.");
            return null;
        }
        var audio = new RaylibAudio();
        if (Directory.Exists(folder))
            foreach (string file in Directory.EnumerateFiles(folder, "*.wav").Order(StringComparer.Ordinal)) audio.Load(file);
        return audio;
    }

    private void Load(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        if (LoopingClips.Contains(name))
        {
            Music music = Raylib.LoadMusicStream(file);
            if (Raylib.IsMusicValid(music)) _loops[name] = music;
            return;
        }
        Sound sound = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(sound)) return;
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _sounds[name] = voices;
        _nextVoice[name] = 0;
    }

    public void Play(string clip, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(clip, out Sound[]? voices)) return;
        int i = _nextVoice[clip];
        _nextVoice[clip] = (i + 1) % voices.Length;
        Sound voice = voices[i];
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(voice);
    }

    public void Loop(string clip, float volume, float pitch)
    {
        if (!_loops.TryGetValue(clip, out Music music)) return;
        if (!Raylib.IsMusicStreamPlaying(music))
        {
            Raylib.PlayMusicStream(music);
            _playing.Add(music);
        }
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(music, Math.Clamp(pitch, 0.25f, 4f));
    }

    public void StopLoop(string clip)
    {
        if (!_loops.TryGetValue(clip, out Music music)) return;
        Raylib.StopMusicStream(music);
        _playing.RemoveAll(m => m.Stream.Buffer == music.Stream.Buffer);
    }

    /// <summary>Feeds the looping streams; once a frame.</summary>
    public void Update()
    {
        for (int i = 0; i < _playing.Count; i++) Raylib.UpdateMusicStream(_playing[i]);
    }

    public void Dispose()
    {
        foreach (Sound[] voices in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (Music music in _loops.Values) Raylib.UnloadMusicStream(music);
        _sounds.Clear();
        _loops.Clear();
        _playing.Clear();
        Raylib.CloseAudioDevice();
    }
}
