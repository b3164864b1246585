using Engine.Hosting;

namespace Game.Tests.Levels;

[Collection("Engine")]
public sealed class LevelRunTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_wins_the_level_and_the_race_with_coins_and_the_opponent_finishes_too(int level)
    {
        using var run = new LevelRunHost();
        LevelRun.Autoplay = true;
        run.Load(level);

        string outcome = run.RunToReport();

        Assert.Equal("completed", outcome);
        Assert.True((int)RunReport.Get("coins")! > Manager.CompletionReward, "coins gained: " + RunReport.Get("coins"));
        Assert.Equal("finished", RunReport.Get("opponent"));
        Assert.Equal("won", RunReport.Get("race"));
        Assert.Equal(global::Vehicle.YouWin, run.Scene.Result!.Text!.Text);
        Assert.Equal(level, RunReport.Get("level"));
        Assert.True(run.Scene.VehicleChanger!.Current.Finished);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doing_nothing_after_the_start_fails_while_the_opponent_still_finishes(int level)
    {
        using var run = new LevelRunHost();
        LevelRun.AutoStart = true;
        run.Load(level);

        string outcome = run.RunToReport();

        Assert.Equal("failed", outcome);
        Assert.Equal("finished", RunReport.Get("opponent"));
        Assert.False(run.Scene.VehicleChanger!.Current.Finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_that_starts_by_itself_hides_the_steering_hint_as_a_touch_does(bool autoplay)
    {
        using var run = new LevelRunHost();
        LevelRun.AutoStart = !autoplay;
        LevelRun.Autoplay = autoplay;
        run.Load(1);
        Assert.True(run.Scene.Tutorial!.Active);

        Assert.True(run.Host.StepUntil(() => run.Scene.VehicleChanger!.Current.Started, 60));
        run.Host.Step();

        Assert.False(run.Scene.Tutorial.Active);
    }
}
