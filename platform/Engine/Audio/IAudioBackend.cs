namespace Engine.Audio;

/// <summary>What a window's sound device offers the engine: one-shot clips and looping clips, by name.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once; an unknown clip is ignored.</summary>
    void Play(string clip, float volume, float pitch);

    /// <summary>Keeps a looping clip playing at this volume and pitch (starting it when it is not playing).</summary>
    void Loop(string clip, float volume, float pitch);

    /// <summary>Stops a looping clip; one that is not playing is ignored.</summary>
    void StopLoop(string clip);
}
