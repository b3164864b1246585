namespace Engine.Audio;

/// <summary>The ear of the scene: one master volume over every sound the game plays.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    static AudioListener() => EngineRuntime.RegisterReset(static () => _volume = 1f);

    /// <summary>Master volume from 0 (silent) to 1 (full); other values are clamped, NaN counts as silent.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
