using System.Collections;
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

    /// <summary>Real seconds between an obstacle hit and the failed panel, for the crash to be seen first.</summary>
    public const float HitPanelDelay = 0.8f;

    public const string ShowFailedName = "ShowFailed";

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

    private CoinCounter? _counter;

    /// <summary>What the coin pill shows: the balance, or a step of its count towards it.</summary>
    public CoinCounter Counter => _counter ??= new CoinCounter(coins.Value);

    protected override void Awake()
    {
        if (coinsLabel != null) coinsLabel.Text = Counter.Text;
    }

    protected override void Update()
    {
        if (_counter != null && _counter.Tick(Time.UnscaledTime) && coinsLabel != null) coinsLabel.Text = _counter.Text;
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
        GameSounds.Play(GameSounds.Lose);
        Analytics.LevelEvent(level.Value, LevelEventType.Failed);
        if (failReasonLabel != null) failReasonLabel.Text = ReasonText(reason);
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

    public void LevelCompleted()
    {
        if (!EndRun(RunOutcome.Completed)) return;
        Analytics.LevelEvent(level.Value, LevelEventType.Completed);
        if (vehicleChanger != null) Confetti.Burst(vehicleChanger.Current.Transform.Position + new System.Numerics.Vector3(0f, 2f, 6f));
        chest.Open();
        ChangeCoins(CompletionReward);
        levelCompleted.SetActive(true);
        level.Value = level.Value + 1;
    }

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

    /// <summary>Adds <paramref name="delta"/> coins one second of game time from now, so flying coins arrive first.</summary>
    public void ChangeCoins(int delta) => StartRoutine(UpdateCoinsName, UpdateCoins(delta));

    private static readonly WaitForSeconds OneSecond = new(1f);

    private IEnumerator UpdateCoins(int delta)
    {
        yield return OneSecond;
        coins.Value = coins.Value + delta;
        Counter.CountTo(coins.Value, Time.UnscaledTime);
        if (coinsLabel != null) coinsLabel.Text = Counter.Text;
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
