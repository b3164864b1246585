/*
 * Checks the Manager's rules for a run: which events it sends, what it saves, and when labels and
 * panels follow. Saving happens within the call, while the coin label changes one second of game
 * time later, so the tests read Preferences at once and step the host before reading the screen.
 * GameHost looks up the scene and the Manager anew at each access, which matters after a reload.
 * The event list carries on across scene loads.
 */
using System.Text.Json;
using Device.Firebase;
using Engine;

namespace Game.Tests.Flow;

[Collection("Engine")]
public sealed class ManagerTests
{
    /// <summary>
    /// The balance goes from 10 to 40 in the save at once, while the label keeps 10 until the
    /// second is over. The wait is measured by TimeSinceStart and must be one second at either time
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Completing_sends_the_event_of_the_level_played_saves_30_coins_and_the_next_level_and_shows_them_one_game_second_later(float timeScale)
    {
        using var game = new GameHost();
        game.Load(5, level: 5, coins: 10);
        Time.TimeScale = timeScale;
        float start = Time.TimeSinceStart;

        game.Manager.LevelCompleted();

        Assert.Equal(["LEVEL_05_COMPLETED"], game.Events);
        Assert.Equal(6, Preferences.GetInt("level"));
        Assert.Equal(40, Preferences.GetInt("coins"));
        Assert.True(game.Scene.Chest!.IsOpen);
        Assert.True(game.Host.StepUntil(() => game.Scene.CoinsLabel!.Text != "10", 200));
        float waited = Time.TimeSinceStart - start;
        // StepUntil looks only between steps, so the change may be seen up to one frame late; 1e-4
        // absorbs float rounding.
        Assert.InRange(waited, 1f - 1e-4f, 1f + Time.DeltaTime + 1e-4f);
        Assert.Equal("40", game.Scene.CoinsLabel!.Text);
        Assert.True(game.Host.StepUntil(() => game.Scene.LevelCompleted!.TransparencyGroup.Alpha >= 1f, 300));
        Assert.True(game.Scene.LevelCompleted!.TransparencyGroup.BlocksTouches);
    }

    [Fact]
    public void Failing_sends_the_failed_event_and_shows_the_failed_panel_only()
    {
        using var game = new GameHost();
        game.Load(7, level: 7);

        game.Manager.LevelFailed();
        game.Host.StepSeconds(0.3f);

        Assert.Equal(["LEVEL_07_FAILED"], game.Events);
        Assert.True(game.Scene.LevelFailed!.SceneObject.ActiveSelf);
        Assert.False(game.Scene.LevelCompleted!.SceneObject.ActiveSelf);
        Assert.Equal(7, Preferences.GetInt("level"));
    }

    /// <summary>
    /// Level 30 is the last one reported. Level 31 sends nothing, yet still pays its 30 coins and
    /// saves level 32, so the limit touches the events alone.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { "LEVEL_30_STARTED", "LEVEL_30_COMPLETED" })]
    [InlineData(31, new string[0])]
    public void Levels_above_30_send_no_level_events(int level, string[] expected)
    {
        using var game = new GameHost();
        game.Load(LevelCycle.SceneOf(level), level: level);

        game.Manager.LevelStarted();
        game.Manager.LevelCompleted();
        game.Host.StepSeconds(1.1f);

        Assert.Equal(expected, game.Events);
        Assert.Equal(level + 1, Preferences.GetInt("level"));
        Assert.Equal(30, Preferences.GetInt("coins"));
    }

    [Fact]
    public void Both_trucks_starting_on_the_same_press_send_one_started_event()
    {
        using var game = new GameHost();
        game.Load(3, level: 3);

        game.Manager.LevelStarted();
        game.Manager.LevelStarted();

        Assert.Equal(["LEVEL_03_STARTED"], game.Events);
    }

    /// <summary>
    /// Counting the second completion would give 60 coins and level 4; the 1.5 seconds leave time
    /// for a late effect of the ignored calls to show.
    /// </summary>
    [Fact]
    public void The_first_end_report_decides_the_run_and_later_ones_change_nothing()
    {
        using var game = new GameHost();
        game.Load(2, level: 2);

        game.Manager.LevelCompleted();
        game.Manager.LevelCompleted();
        game.Manager.LevelFailed();
        game.Host.StepSeconds(1.5f);

        Assert.Equal(RunOutcome.Completed, game.Manager.Outcome);
        Assert.Equal(["LEVEL_02_COMPLETED"], game.Events);
        Assert.Equal(30, Preferences.GetInt("coins"));
        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.False(game.Scene.LevelFailed!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_run_is_not_completed_afterwards_and_a_scene_load_starts_a_new_run()
    {
        using var game = new GameHost();
        game.Load(2, level: 2);

        game.Manager.LevelFailed();
        game.Manager.LevelCompleted();
        game.Host.StepSeconds(1.5f);
        Assert.Equal(["LEVEL_02_FAILED"], game.Events);
        Assert.Equal((0, 2), (Preferences.GetInt("coins"), Preferences.GetInt("level")));
        Assert.False(game.Scene.Chest!.IsOpen);

        // A delta of 0 reloads the scene. The new run starts with no outcome, so the same level
        // can now be completed, and its event joins the failed one in the list.
        game.Manager.ChangeLevel(0);
        game.Host.Step();
        Assert.Equal(RunOutcome.None, game.Manager.Outcome);
        game.Manager.LevelCompleted();
        Assert.Equal(["LEVEL_02_FAILED", "LEVEL_02_COMPLETED"], game.Events);
    }

    /// <summary>
    /// Each change has its own one-second delay. The 3 is paid at 0 s and the 4 at 0.5 s: at 1.1 s
    /// the label shows 3, at 1.6 s it shows 7. The last 100 is still on its way when the scene is
    /// reloaded, but the save already holds 107.
    /// </summary>
    [Fact]
    public void Coin_changes_show_independently_and_outlive_their_scene()
    {
        using var game = new GameHost();
        game.Load(1, coins: 0);
        Time.TimeScale = 1f;

        game.Manager.ChangeCoins(3);
        game.Host.StepSeconds(0.5f);
        game.Manager.ChangeCoins(4);
        Assert.Equal(7, Preferences.GetInt("coins"));
        game.Host.StepSeconds(0.6f);
        Assert.Equal("3", game.Scene.CoinsLabel!.Text);
        game.Host.StepSeconds(0.5f);
        Assert.Equal("7", game.Scene.CoinsLabel.Text);

        game.Manager.ChangeCoins(100);
        game.Manager.ChangeLevel(0);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(107, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_headless_run_of_level_1_that_presses_once_writes_one_started_event_to_the_analytics_file()
    {
        using var game = new GameHost();
        game.Load(0, level: 1);
        game.Host.Step();
        Assert.Equal(1, Scenes.ActiveIndex);

        game.Host.Click(270f, 480f);
        // A second press during the run must not send another started event; Assert.Single below
        // would fail on two lines.
        game.Host.Click(300f, 500f);
        game.Host.Step(10);

        Assert.Equal((byte)'{', File.ReadAllBytes(FirebaseCallLog.FilePath)[0]); // JSON lines, no byte-order mark
        // The kit's start-up also talks to the plug-in; the game's lines are its level events.
        string[] lines = [.. File.ReadAllLines(FirebaseCallLog.FilePath).Where(static l => l.Contains("\"name\":\"LEVEL_", StringComparison.Ordinal))];
        string line = Assert.Single(lines);
        using JsonDocument doc = JsonDocument.Parse(line);
        Assert.Equal("logEvent", doc.RootElement.GetProperty("call").GetString());
        JsonElement arg = Assert.Single(doc.RootElement.GetProperty("args").EnumerateArray());
        Assert.Equal("LEVEL_01_STARTED", arg.GetProperty("value").GetString());
    }
}
