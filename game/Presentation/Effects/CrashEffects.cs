using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// What a crash looks like before the failed panel: a white flash over the screen, a burst of dust and broken bits
/// where the truck struck, and a moment of slow motion that eases back to the level's pace. Everything is built
/// with the scene; a crash only moves and starts it.
/// </summary>
public sealed class CrashEffects : Component
{
    /// <summary>The game's pace during the slow motion, as a share of the level's.</summary>
    public const float SlowShare = 0.3f;

    /// <summary>Real seconds the slow motion holds, then takes to ease back.</summary>
    public const float SlowHold = 0.35f;
    public const float SlowEase = 0.45f;

    /// <summary>Real seconds the flash takes to fade, and how opaque it starts.</summary>
    public const float FlashSeconds = 0.3f;
    public const float FlashAlpha = 0.75f;

    public UiImage? flash;
    public ParticleEffect? dust;
    public ParticleEffect? bits;

    private float _startedAt = -1f;
    private float _levelScale = 1f;

    private static CrashEffects? _instance;

    static CrashEffects() => EngineRuntime.RegisterReset(static () => _instance = null);

    /// <summary>The loaded scene's crash effects, or null.</summary>
    public static CrashEffects? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<CrashEffects>();
            return _instance;
        }
    }

    /// <summary>True from the crash until the game is back at the level's pace.</summary>
    public bool Playing => _startedAt >= 0f;

    /// <summary>Builds the effects: the flash in <paramref name="canvas"/> (in front of the interface), the bursts in the world.</summary>
    public static CrashEffects Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        SceneObject layer = UiFactory.Stretch("Crash Flash", canvas);
        UiImage flash = layer.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0f), RaycastTarget = false });
        layer.SetActive(false);
        var root = new SceneObject("Crash Effects");
        ParticleEffect dust = new SceneObject("Crash Dust", root.Transform).AddComponent(new ParticleEffect
        {
            PlayOnAwake = false,
            Loop = false,
            StartColor = new Color(0.85f, 0.82f, 0.78f),
            StartSize = 1.1f,
            EndSizeFactor = 3f,
            StartSpeed = 5f,
            StartLifetime = 1.2f,
            Gravity = new Vector3(0f, -1f, 0f),
            Spread = 1.3f,
        });
        ParticleEffect bits = new SceneObject("Crash Bits", root.Transform).AddComponent(new ParticleEffect
        {
            PlayOnAwake = false,
            Loop = false,
            StartColor = new Color(0.3f, 0.24f, 0.2f),
            StartSize = 0.45f,
            EndSizeFactor = 0.7f,
            StartSpeed = 11f,
            StartLifetime = 1.3f,
            Gravity = new Vector3(0f, -14f, 0f),
            Spread = 1.1f,
        });
        return root.AddComponent(new CrashEffects { flash = flash, dust = dust, bits = bits });
    }

    /// <summary>Plays the crash at <paramref name="at"/> (world).</summary>
    public void Play(Vector3 at)
    {
        Transform.Position = at;
        dust?.Emit(24);
        bits?.Emit(40);
        if (flash != null)
        {
            flash.SceneObject.SetActive(true);
            flash.Color = new Color(1f, 1f, 1f, FlashAlpha);
        }
        if (_startedAt < 0f) _levelScale = Time.TimeScale;
        _startedAt = Time.UnscaledTime;
        Time.TimeScale = _levelScale * SlowShare;
    }

    protected override void Update()
    {
        if (_startedAt < 0f) return;
        float since = Time.UnscaledTime - _startedAt;
        if (flash != null && flash.SceneObject.ActiveSelf)
        {
            float a = FlashAlpha * (1f - Mathf.Clamp01(since / FlashSeconds));
            flash.Color = new Color(1f, 1f, 1f, a);
            if (a <= 0f) flash.SceneObject.SetActive(false);
        }
        float ease = Mathf.Clamp01((since - SlowHold) / SlowEase);
        // Something else stopped the game meanwhile (a pause): leave its time scale alone.
        if (Time.TimeScale == 0f) return;
        Time.TimeScale = _levelScale * Mathf.Lerp(SlowShare, 1f, ease * ease * (3f - 2f * ease));
        if (ease >= 1f) _startedAt = -1f;
    }
}
