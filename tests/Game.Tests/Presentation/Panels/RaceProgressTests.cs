
/*
 * Runs level 2 to its report, once won by autoplay and once crashed without steering, and checks
 * that the race bar's place, badge and dots agree with each outcome.
 */
namespace Game.Tests.Presentation.Panels;

[Collection("Engine")]
public sealed class RaceProgressTests
{
    [Theory]
    [InlineData(true, 1, RaceProgress.First)]
    [InlineData(false, 2, RaceProgress.Second)]
    public void The_race_bar_shows_both_trucks_and_the_badge_the_players_place(bool autoplay, int place, string badge)
    {
        using var run = new GameHost();
        RunOptions.Autoplay = autoplay;
        RunOptions.AutoStart = !autoplay; // straight into a block: the rival passes and finishes
        run.LoadLevel(2);
        run.RunToReport();
        run.Host.Step();
        RaceProgress race = run.Scene.Race!;

        Assert.Equal(place, race.Place);
        Assert.Equal(badge, race.badge!.Text);
        Assert.Equal(place == 1 ? RaceProgress.Ahead : RaceProgress.Behind, race.badgeBack!.Color);
        // Dot positions count from the middle of the bar, so half its width is the finish end: on
        // a bar 400 wide, a finished truck's dot lies between 195 and 200, and a negative X means
        // the first half.
        float half = race.bar!.SizeDelta.X / 2f;
        Assert.InRange(race.opponentDot!.AnchoredPosition.X, half - 5f, half); // the rival made it to the finish
        if (autoplay) Assert.InRange(race.playerDot!.AnchoredPosition.X, half - 5f, half);
        else Assert.True(race.playerDot!.AnchoredPosition.X < 0f, "the crashed truck stopped in the first half");
        Assert.False(race.bar.SceneObject.ActiveSelf); // the result panels have the screen
    }
}
