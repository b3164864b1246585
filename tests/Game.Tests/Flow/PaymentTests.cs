/*
 * Follows coins from the payment to the saved balance and the label. Manager.Pay and ChangeCoins
 * write to Preferences at once, and the label catches up a second of game time later, so a scene
 * change, a pause or a missing Manager in between must not cost the player anything. The last
 * tests cover a completed panel left alone with demonstration ads on, and saved levels at both
 * ends of the int range.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Flow;

/// <summary>Coins once earned are the player's: saved at once, whatever comes between the payment and the next level.</summary>
[Collection("Engine")]
public sealed class PaymentTests
{
    // The level's own 30 and an earned x3 reward (60 more) on top of a balance of 10, then NEXT at once, or after an
    // interstitial that stops game time for a while.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_reward_and_an_earned_x3_survive_moving_on_at_once_or_behind_an_interstitial(bool interstitial)
    {
        using var game = new GameHost();
        game.Load(1, level: 1, coins: 10);
        game.Manager.LevelCompleted();
        game.Host.Step();
        // 10 saved + 30 for the level + 2 × 30 for the offer = 100. Pay adds only the two extra
        // shares, as completing has already paid the first.
        Manager.Pay(2 * Manager.CompletionReward);
        Assert.Equal(100, Preferences.GetInt("coins"));

        if (interstitial)
        {
            // Game time stands still for these five seconds, so the label's delayed update cannot
            // finish before the scene is left.
            EngineRuntime.HoldPause();
            game.Host.StepSeconds(5f);
            EngineRuntime.ReleasePause();
        }
        game.Manager.ChangeLevel(1);
        game.Host.Step();

        Assert.Equal(2, Scenes.ActiveIndex);
        Assert.Equal(100, Preferences.GetInt("coins"));
        // This is the new scene's Manager, which must have started from the saved 100; the 5 added
        // below would otherwise overwrite the save with a smaller sum.
        Assert.Equal(100, game.Manager.coins.Value);
        Assert.Equal(100.ToString("N0", CultureInfo.CurrentCulture), game.Scene.CoinsLabel!.Text);
        game.Manager.ChangeCoins(5);
        Assert.Equal(105, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_reward_whose_verdict_comes_with_no_manager_goes_straight_into_the_saved_balance()
    {
        using var game = new GameHost();
        game.Load(1, level: 1, coins: 7);
        // Pay is static and can be called with no Manager alive. The step gives the destroyed one
        // a frame to go first, and 7 + 60 must then reach the save directly.
        SceneObject.Destroy(game.Scene.Manager!.SceneObject);
        game.Host.Step();

        Manager.Pay(60);

        Assert.Equal(67, Preferences.GetInt("coins"));
    }

    /// <summary>
    /// The 4 is paid at 0 s and the level's 30 at 0.5 s. At 1.05 s only the first has landed, 1214;
    /// at 1.55 s both have, 1244. Expected texts use the current culture, as the label does, so the
    /// group separator may differ between machines.
    /// </summary>
    [Fact]
    public void The_coin_label_shows_the_balance_in_N0_once_the_flying_coins_have_arrived()
    {
        using var game = new GameHost();
        game.Load(3, level: 3, coins: 1210);
        Time.TimeScale = 1f;
        string Shown(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
        Assert.Equal(Shown(1210), game.Scene.CoinsLabel!.Text);

        game.Manager.ChangeCoins(4);
        game.Host.StepSeconds(0.5f);
        game.Manager.LevelCompleted();
        Assert.Equal(1244, Preferences.GetInt("coins"));
        Assert.Equal(Shown(1210), game.Scene.CoinsLabel.Text); // both still flying

        game.Host.StepSeconds(0.55f);
        Assert.Equal(Shown(1214), game.Scene.CoinsLabel.Text);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(Shown(1244), game.Scene.CoinsLabel.Text);
    }

    [Fact]
    public void With_demo_ads_a_players_completed_panel_waits_untouched_for_the_player()
    {
        using var game = new GameHost();
        RunOptions.DemoAds = true;
        game.Load(1, level: 1);
        game.Host.Step(5);
        game.Host.Click(270f, 480f);
        game.Host.Step();
        game.Manager.LevelCompleted();
        game.RunToReport();

        // Twenty seconds without input: the panel must neither take its own offer nor move on to
        // the next level.
        game.Host.StepSeconds(20f);

        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.True(game.Scene.LevelCompleted!.Active);
        RewardButton offer = game.Scene.LevelCompleted.SceneObject.GetComponentInChildren<RewardButton>()!;
        Assert.True(offer.SceneObject.ActiveSelf);
        Assert.False(offer.Asked);
        Assert.Null(RunReport.Get("demoInterstitial"));
    }

    /// <summary>
    /// The saved level grows by one but stops at 2147483647, where adding one would wrap to a
    /// negative number; a minus sign in a tutorial marker would betray that.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 2147483647)]
    [InlineData(2147483646, 2147483647)]
    [InlineData(99999, 100000)]
    [InlineData(1234, 1235)]
    public void Moving_on_from_the_last_levels_an_int_holds_never_wraps_round(int level, int next)
    {
        using var game = new GameHost();
        game.Load(LevelCycle.SceneOf(level), level: level);

        game.Manager.LevelCompleted();

        Assert.Equal(next, Preferences.GetInt("level"));
        Assert.All(game.Scene.Tutorial!.LevelContainers, c =>
        {
            Assert.DoesNotContain("-", c.label!.Text, StringComparison.Ordinal);
            // The number stays inside its marker, however many digits it has.
            Assert.InRange(c.label.Text.Length * c.label.FontSize * UiFactory.CharacterWidth, 0f, 48f);
        });
    }

    [Fact]
    public void A_saved_level_below_1_plays_level_1_instead_of_loading_the_start_scene_again()
    {
        using var game = new GameHost();
        // The start scene has to turn the lowest int into level 1 and save it, so that it leaves
        // for scene 1.
        game.Load(0, level: int.MinValue);
        game.Host.Step();

        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.Equal(1, Preferences.GetInt("level"));
    }
}
