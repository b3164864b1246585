using System.Collections;
using System.Globalization;
using Engine;
using Engine.Ui;

/// <summary>
/// The game manager of a level scene: owns the saved level number and coin balance, is told by the vehicles
/// when the level starts, fails or is completed, and shows the result panels.
/// </summary>
public sealed class Manager : BaseObject
{
    public Transform? steering;
    public UiText? coinsLabel;
    public Property<int> level = new("level", 1);
    public Property<int> coins = new("coins", 0);
    public Panel levelCompleted = null!;
    public Panel levelFailed = null!;
    public Panel? fail;
    public Panel? result;
    public Chest chest = null!;
    public Tutorial tutorial = null!;
    public VehicleChanger? vehicleChanger;

    /// <summary>The failed panel's line saying why; may be absent.</summary>
    public UiText? failReasonLabel;

    /// <summary>The interface's confetti, thrown in front of everything at the finish; may be absent.</summary>
    public ConfettiShower? confetti;

    /// <summary>Real seconds between an obstacle hit and the failed panel, for the crash to be seen first.</summary>
    public const float HitPanelDelay = 0.8f;

    /// <summary>Real seconds of celebration between the finish and the completed panel.</summary>
    public const float CelebrationSeconds = 1f;

    public const string ShowFailedName = "ShowFailed";
    public const string ShowCompletedName = "ShowCompleted";

    public const string UpdateCoinsName = "UpdateCoins";

    /// <summary>Coins a completed level pays.</summary>
    public const int CompletionReward = 30;

    private static Manager? _instance;

    static Manager() => EngineRuntime.RegisterReset(static () => _instance = null);

    /// <summary>The manager of the loaded scene, found again after a scene change; null when there is none.</summary>
    public static Manager? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = SceneObject.FindObjectOfType<Manager>();
            return _instance;
        }
    }

    /// <summary>
    /// How this scene's run ended. Every truck reports every end condition it meets, so the first report decides
    /// the run and later ones change nothing; the manager dies with its scene, so a scene load starts a new run.
    /// </summary>
    public RunOutcome Outcome { get; private set; }

    // Coins already in the balance whose flying coins have not reached the counter yet (their second is not over).
    private int _arriving;

    /// <summary>The balance the coin pill shows: the saved balance but for the coins still on their way to it.</summary>
    public int ShownCoins => coins.Value - _arriving;

    protected override void Awake()
    {
        ShowBalance();
    }

    /// <summary>True once a vehicle started the run.</summary>
    public bool RunStarted { get; private set; }

    /// <summary>
    /// Every truck of the scene starts on the same press and reports it; the run starts once, so the started
    /// event is sent once however many trucks race.
    /// </summary>
    public void LevelStarted()
    {
        if (RunStarted) return;
        RunStarted = true;
        Analytics.LevelEvent(level.Value, LevelEventType.Started);
    }

    /// <summary>Why the run failed (<see cref="FailReason.None"/> while it has not).</summary>
    public FailReason FailReason { get; private set; }

    public void LevelFailed() => LevelFailed(FailReason.None);

    /// <summary>Fails the run for a reason: the failed panel says it, and after a hit it waits for the crash to be seen.</summary>
    public void LevelFailed(FailReason reason)
    {
        if (!EndRun(RunOutcome.Failed)) return;
        FailReason = reason;
        HideDrivingHints();
        GameSounds.Play(GameSounds.Lose);
        Analytics.LevelEvent(level.Value, LevelEventType.Failed);
        if (failReasonLabel != null) failReasonLabel.Text = GameTexts.Get(ReasonText(reason));
        if (reason == FailReason.Hit) StartRoutine(ShowFailedName, ShowFailedAfterHit());
        else levelFailed.SetActive(true);
    }

    public static string ReasonText(FailReason reason) => reason switch
    {
        FailReason.Hit => "YOU HIT AN OBSTACLE",
        FailReason.Fell => "YOU FELL OFF THE ROAD",
        FailReason.StoodStill => "YOU STOOD STILL TOO LONG",
        _ => string.Empty,
    };

    private static readonly WaitForSecondsRealtime HitDelay = new(HitPanelDelay);

    private IEnumerator ShowFailedAfterHit()
    {
        yield return HitDelay;
        levelFailed.SetActive(true);
    }

    /// <summary>Coins the run paid before its completion (pick-ups and deliveries).</summary>
    public int PickupCoins { get; private set; }

    public void LevelCompleted()
    {
        if (!EndRun(RunOutcome.Completed)) return;
        Analytics.LevelEvent(level.Value, LevelEventType.Completed);
        HideDrivingHints();
        confetti?.Burst();
        chest.Open();
        ChangeCoins(CompletionReward);
        // A second of celebration (the truck rolling on, the camera coming round, confetti) before the panel.
        StartRoutine(ShowCompletedName, ShowCompletedAfterCelebration());
        level.Value = NextLevel(level.Value);
    }

    private static readonly WaitForSecondsRealtime Celebration = new(CelebrationSeconds);

    private IEnumerator ShowCompletedAfterCelebration()
    {
        yield return Celebration;
        levelCompleted.SetActive(true);
    }

    // The steering wheel and the hint belong to driving: no result panel shows them through its dimmer.
    private void HideDrivingHints()
    {
        steering?.SceneObject.SetActive(false);
        if (tutorial != null && tutorial.Active) tutorial.Hide();
    }

    /// <summary>The level after <paramref name="level"/>; the last level an int holds stays the last rather than wrapping round.</summary>
    public static int NextLevel(int level) => level < int.MaxValue ? level + 1 : level;

    /// <summary>How many trucks of this scene's race have crossed the finish.</summary>
    public int Finishers { get; private set; }

    /// <summary>Gives a truck crossing the finish for the first time its place in the race (1 for the first).</summary>
    public int TakeFinishPlace() => ++Finishers;

    private bool EndRun(RunOutcome outcome)
    {
        if (Outcome != RunOutcome.None) return false;
        Outcome = outcome;
        return true;
    }

    /// <summary>
    /// Pays <paramref name="delta"/> coins. The balance is saved at once, so a payment survives whatever follows it (the
    /// next level loaded, an ad that stops game time); the coin label shows it one second of game time later, when
    /// the flying coins have reached the counter.
    /// </summary>
    public void ChangeCoins(int delta)
    {
        if (Outcome == RunOutcome.None) PickupCoins = AddClamped(PickupCoins, delta);
        coins.Value = AddClamped(coins.Value, delta);
        _arriving = AddClamped(_arriving, delta);
        StartRoutine(UpdateCoinsName, UpdateCoins(delta));
    }

    /// <summary>
    /// Pays coins earned outside a level's own play (a reward whose verdict may come after the scene changed): through
    /// the manager of the loaded scene, or straight into the saved balance when there is none.
    /// </summary>
    public static void Pay(int delta)
    {
        if (Instance is { } manager)
        {
            manager.ChangeCoins(delta);
            return;
        }
        Data.Save("coins", AddClamped(Data.Load("coins", 0), delta));
    }

    private static int AddClamped(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static readonly WaitForSeconds OneSecond = new(1f);

    private IEnumerator UpdateCoins(int delta)
    {
        yield return OneSecond;
        _arriving = AddClamped(_arriving, -delta);
        ShowBalance();
    }

    private void ShowBalance()
    {
        if (coinsLabel != null) coinsLabel.Text = ShownCoins.ToString(Formats.N0, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Loads the scene <paramref name="delta"/> steps from the active one, or reloads the active one when the
    /// level reached does not allow it yet.
    /// </summary>
    public void ChangeLevel(int delta)
    {
        int index = Scenes.ActiveIndex;
        int target = index + delta;
        if (level.Value < target) target = index;
        CameraController.Follow = true;
        Scenes.Load(LevelCycle.SceneOf(target));
    }
}
