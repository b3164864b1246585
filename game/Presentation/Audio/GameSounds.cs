using Engine;
using Engine.Ui;

/// <summary>
/// The game's sound effects by name, the saved mute switch, and the click of every button. Repeats of one clip
/// closer together than a few hundredths of a second sound once (a wall of bricks struck in one step).
/// </summary>
public static class GameSounds
{
    public const string Hum = "hum";
    public const string Coin = "coin";
    public const string Load = "load";
    public const string Deliver = "deliver";
    public const string Smash = "smash";
    public const string Glass = "glass";
    public const string Hit = "hit";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Click = "click";

    /// <summary>Preference key of the mute switch (1 muted).</summary>
    public const string MutedKey = "muted";

    private const float RepeatGap = 0.06f;

    private static readonly Dictionary<string, float> _lastPlayed = new(StringComparer.Ordinal);

    static GameSounds() => EngineRuntime.RegisterReset(static () => _lastPlayed.Clear());

    public static bool Muted
    {
        get => AudioOut.Muted;
        set
        {
            AudioOut.Muted = value;
            Preferences.SetInt(MutedKey, value ? 1 : 0);
        }
    }

    /// <summary>Applies the saved mute switch and makes every button click; at start, after the preferences are open.</summary>
    public static void Initialize()
    {
        AudioOut.Muted = Preferences.GetInt(MutedKey) != 0;
        UiButton.AnyClicked -= OnButtonClicked;
        UiButton.AnyClicked += OnButtonClicked;
    }

    public static void Play(string clip, float volume = 1f, float pitch = 1f)
    {
        if (AudioOut.Muted || AudioOut.Backend == null) return;
        float now = Time.RealtimeSinceStartup;
        if (_lastPlayed.TryGetValue(clip, out float last) && now - last < RepeatGap) return;
        _lastPlayed[clip] = now;
        AudioOut.Play(clip, volume, pitch);
    }

    private static void OnButtonClicked(UiButton button) => Play(Click, 0.6f);
}
