using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;

/// <summary>
/// Watches a level run for the app's report: presses start when the run starts by itself, and once the run has
/// ended and the opponent has finished, crashed or stalled, reports the outcome, the coins gained and the
/// opponent, and writes the recorded timeline.
/// </summary>
public sealed class RunReporter : BaseObject
{
    /// <summary>Game seconds waited after the end for the coins still flying to be counted.</summary>
    public const float CoinWait = 1.1f;

    /// <summary>Game seconds the opponent is given after the player's end before it counts as stalled.</summary>
    public const float OpponentWait = 60f;

    public int level;
    public VehicleChanger player = null!;
    public Vehicle? opponent;
    public InputRecord? record;
    public float finishZ;

    private int _coinsAtStart;
    // Frames in which game time moved, and of those the ones from the truck's start to the report.
    private int _frames;
    private int _runFrames;
    private float _endedAt = -1f;
    private bool _reported;

    public string OpponentState
    {
        get
        {
            if (opponent == null) return "none";
            if (opponent.Finished || opponent.Transform.Position.Z >= finishZ) return "finished";
            if (opponent.GameOver) return opponent.StopTime > 2f ? "stalled" : "crashed";
            return "driving";
        }
    }

    /// <summary>"won" or "lost" once the player crossed the finish in a race, else "none".</summary>
    public string RaceResult
    {
        get
        {
            int place = player.Current.FinishPlace;
            if (opponent == null || place == 0) return "none";
            return place == 1 ? "won" : "lost";
        }
    }

    protected override void Start()
    {
        _coinsAtStart = Manager.Instance?.coins.Value ?? 0;
        RunReport.Set("level", level);
    }

    protected override void Update()
    {
        // A frame in which game time stood still (a dialog in front of the game, such as the first launch's privacy
        // popup) does not count: the start then comes after the same play whatever the data directory holds.
        if (Time.FrameDeltaTime > 0f)
        {
            _frames++;
            if (player.Current.Started && !_reported) _runFrames++;
        }
        // The truck takes the start only once it stands on its wheels, so the key is pressed until it has started.
        if (RunOptions.StartsByItself && _frames >= 2 && !player.Current.Started) EngineRuntime.InputFeed.TapKey(Key.Space);
        if (_reported) return;
        Manager? manager = Manager.Instance;
        if (manager == null || manager.Outcome == RunOutcome.None) return;
        if (_endedAt < 0f) _endedAt = Time.TimeSinceStart;
        float since = Time.TimeSinceStart - _endedAt;
        bool opponentDone = OpponentState != "driving";
        if (since < CoinWait || (!opponentDone && since < OpponentWait)) return;
        _reported = true;
        Report(manager);
    }

    private void Report(Manager manager)
    {
        RunReport.Set("coins", manager.coins.Value - _coinsAtStart);
        RunReport.Set("opponent", OpponentState);
        RunReport.Set("race", RaceResult);
        // Where the run ended, to the last bit: two runs of the same timeline must agree on it.
        RunReport.Set("runFrames", _runFrames);
        Vector3 at = player.Current.Transform.Position;
        Quaternion turn = player.Current.Transform.Rotation;
        RunReport.Set("finalPose", string.Join(' ', new[] { at.X, at.Y, at.Z, turn.X, turn.Y, turn.Z, turn.W }.Select(static f => f.ToString("R", CultureInfo.InvariantCulture))));
        WriteRecord();
        RunReport.Set("outcome", manager.Outcome == RunOutcome.Completed ? "completed" : "failed");
        // Only a run that plays itself takes the offer and moves on; a player's panel waits for the player.
        if (RunOptions.DemoAds && RunOptions.StartsByItself && manager.Outcome == RunOutcome.Completed) StartRoutine(DemoMoveOn(manager));
    }

    /// <summary>Seconds with no ad on screen that a self-running demo waits for the x3 offer's verdict before it moves on.</summary>
    public const float RewardVerdictWait = 60f;

    /// <summary>A self-running demo does what a player would: takes the x3 offer, then moves on.</summary>
    private static System.Collections.IEnumerator DemoMoveOn(Manager manager)
    {
        yield return new WaitForSecondsRealtime(1f);
        RewardButton? reward = manager.levelCompleted.SceneObject.GetComponentInChildren<RewardButton>();
        if (reward != null)
        {
            reward.Clicked();
            // The offer ends with the reward's verdict. The time limit is for a verdict that never comes and counts
            // only while nothing full-screen (an ad, a dialog) is in front: a video still playing or left open is never
            // cut off by the interstitial of moving on, nor its reward lost with the level.
            float since = Time.RealtimeSinceStartup;
            while (reward.IsAlive && reward.Pending && Time.RealtimeSinceStartup - since < RewardVerdictWait)
            {
                if (Engine.OverlayLayer.IsFullScreenOverlayUp) since = Time.RealtimeSinceStartup;
                yield return null;
            }
            yield return new WaitForSecondsRealtime(0.5f);
        }
        // A headless run's level passes in a fraction of a wall-clock second, sooner than the interstitial can be ready
        // (a provider's load, or cross-promotion creatives still downloading), where a player on the panel gives it
        // time; so the demo waits until one is ready, for a while at most, then moves on all the same.
        var asked = System.Diagnostics.Stopwatch.StartNew();
        while (!Vantrel.HyperCasual.KTSDK.IsInterstitialReady(DemoAds.InterstitialPlacement) && asked.Elapsed.TotalSeconds < DemoAds.AppearWait)
        {
            DemoAds.GiveWallClockTime();
            yield return null;
        }
        foreach (LevelButton button in manager.levelCompleted.SceneObject.GetComponentsInChildren<LevelButton>())
        {
            if (button.delta <= 0) continue;
            button.Clicked();
            yield break;
        }
    }

    private void WriteRecord()
    {
        string? path = RunOptions.RecordPath;
        if (path == null || record == null) return;
        // Recorded positions are measured from where the touch began; a replay measures them from the screen's
        // centre, so the samples are moved to make the two agree.
        float shift = Screen.Width / 2f - player.Current.InputCenter.X;
        var shifted = new List<InputData>(record.timeline.Count);
        foreach (InputData d in record.timeline) shifted.Add(new InputData(d.time, d.position with { X = d.position.X + shift }));
        try
        {
            File.WriteAllText(path, LevelFiles.FormatTimeline(shifted));
            RunReport.Set("recorded", shifted.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunOptions.RecordFailed = true;
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "The run cannot be recorded into {0}: {1}", path, e.Message));
        }
    }
}
