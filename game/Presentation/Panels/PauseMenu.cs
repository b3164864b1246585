using System.Numerics;
using Engine;
using Engine.Overlays;
using Engine.Ui;

/// <summary>
/// Esc or P pauses the game under a small panel (resume, restart, mute); the same keys resume. The panel is an
/// overlay, so the taps on its buttons never reach the truck. Nothing opens while another full-screen overlay (the
/// privacy popup, an ad) is up, nor once the run has ended: the completed and failed panels (and the crash before
/// the failed one) already stop the game and offer what to do next, so Esc and P do nothing there.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string ObjectName = "Pause Menu";
    public const string MuteText = GameTexts.SoundOn;
    public const string UnmuteText = GameTexts.SoundOff;

    /// <summary>How far above the middle the card sits: clear of the steering hint below it and the level row above.</summary>
    public const float CardLift = 80f;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Card = new(0.12f, 0.15f, 0.22f, 0.96f);
    private static readonly Color Green = new(0.16f, 0.62f, 0.32f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.85f);
    private static readonly Color Grey = new(0.38f, 0.42f, 0.5f);

    private OverlayCanvas? _overlay;
    private float _timeScaleBefore = 1f;

    public bool IsOpen => _overlay != null;

    public UiButton? ResumeButton { get; private set; }
    public UiButton? RestartButton { get; private set; }
    public UiButton? MuteButton { get; private set; }
    public UiText? MuteLabel { get; private set; }

    protected override void Update()
    {
        if (!RawInput.GetKeyDown(Key.Escape) && !RawInput.GetKeyDown(Key.P)) return;
        if (IsOpen) Resume();
        else Open();
    }

    /// <summary>Whether the panel may open now: no other full-screen overlay is up and the run has not ended.</summary>
    public static bool CanOpen => !OverlayLayer.IsFullScreenOverlayUp && Manager.Instance is not { Outcome: not RunOutcome.None };

    /// <summary>Opens the panel and stops game time, when it <see cref="CanOpen"/>; returns whether it is open.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!CanOpen) return false;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        _overlay = OverlayCanvas.Create("Pause Panel", OverlayOrder.GamePanel);
        Transform root = _overlay.Transform;
        SceneObject dim = UiFactory.Stretch("Dim", root);
        dim.AddComponent(new UiImage { Color = Dim });
        UiImage card = UiFactory.Image("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0f, CardLift), new Vector2(380f, 420f), Card);
        card.CornerRadius = 26f;
        Transform c = card.Transform;
        UiFactory.Text("Title", c, GameTexts.Get(GameTexts.Paused), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(340f, 70f), 48f, Color.White);
        ResumeButton = Button(c, "Resume", GameTexts.Get(GameTexts.Resume), 40f, Green, Resume);
        RestartButton = Button(c, "Restart", GameTexts.Get(GameTexts.Restart), -60f, Blue, Restart);
        MuteButton = Button(c, "Mute", GameTexts.Get(GameSounds.Muted ? UnmuteText : MuteText), -160f, Grey, ToggleMute);
        MuteLabel = MuteButton.SceneObject.GetComponentInChildren<UiText>();
        return true;
    }

    public void Resume()
    {
        if (!Close()) return;
        if (Time.TimeScale == 0f) Time.TimeScale = _timeScaleBefore;
    }

    /// <summary>Plays the level again from its start.</summary>
    public void Restart()
    {
        Resume();
        Manager.Instance?.ChangeLevel(0);
    }

    public void ToggleMute()
    {
        GameSounds.Muted = !GameSounds.Muted;
        if (MuteLabel != null) MuteLabel.Text = GameTexts.Get(GameSounds.Muted ? UnmuteText : MuteText);
    }

    protected override void OnDestroy() => Close();

    private bool Close()
    {
        if (_overlay == null) return false;
        if (_overlay.IsAlive) SceneObject.Destroy(_overlay.SceneObject);
        _overlay.SceneObject.SetActive(false); // down at once, not at the end of the frame
        _overlay = null;
        ResumeButton = RestartButton = MuteButton = null;
        MuteLabel = null;
        return true;
    }

    private static UiButton Button(Transform card, string name, string caption, float y, Color color, Action onClick)
    {
        SceneObject obj = UiFactory.Button(name, card, caption, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(300f, 76f), color);
        UiButton button = obj.GetComponent<UiButton>()!;
        button.Clicked += onClick;
        return button;
    }
}
