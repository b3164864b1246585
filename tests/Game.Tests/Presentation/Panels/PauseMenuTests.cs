/*
 * Drives the pause menu through real key presses and pointer taps, and checks its effect on
 * Time.TimeScale, the overlay list and the truck. The tests cover pausing and resuming before the
 * run starts, restarting in the middle of one, and the cases where the menu must stay shut: under
 * another overlay and after the run has ended. Keys are followed by at least one step before the
 * result is read.
 */
using Engine;
using Engine.Overlays;
using Engine.Ui;

namespace Game.Tests.Presentation.Panels;

[Collection("Engine")]
public sealed class PauseMenuTests
{
    /// <summary>
    /// Clicks the centre of the button's screen rectangle instead of calling its Click method, so
    /// the tap takes the pointer's way and would show if it also reached the truck behind the
    /// panel.
    /// </summary>
    private static void Tap(GameHost game, UiButton button)
    {
        System.Drawing.RectangleF r = button.GetComponent<UiRect>()!.ScreenRect;
        game.Host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void P_pauses_under_a_panel_whose_taps_never_reach_the_truck_and_resume_gives_the_time_back()
    {
        using var game = new GameHost();
        game.Load(2, level: 2);
        game.Host.Step(5);
        PauseMenu pause = SceneObject.FindObjectOfType<PauseMenu>()!;
        // Taken before the pause, because resuming must bring back this value and not just any
        // running speed.
        float scale = Time.TimeScale;

        game.Host.TapKey(Key.P);
        game.Host.Step();
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(OverlayLayer.IsFullScreenOverlayUp);

        // The card stands clear of the steering hint and of the level row.
        System.Drawing.RectangleF card = SceneObject.Find("Card")!.GetComponent<UiRect>()!.ScreenRect;
        foreach (string part in new[] { "Tutorial Hint", "Level Marker 0" })
        {
            System.Drawing.RectangleF r = SceneObject.Find(part)!.GetComponent<UiRect>()!.ScreenRect;
            Assert.False(card.IntersectsWith(r), $"the pause card {card} cuts through the {part} {r}");
        }

        Tap(game, pause.MuteButton!);
        Assert.True(GameSounds.Muted);
        Assert.Equal(PauseMenu.UnmuteText, pause.MuteLabel!.Text);
        Tap(game, pause.ResumeButton!);

        Assert.False(pause.IsOpen);
        Assert.Equal(scale, Time.TimeScale);
        // Leaves half a second's worth of frames for a leaked tap to start the run before the
        // check.
        game.Host.Step(30);
        Assert.False(game.Scene.VehicleChanger!.Current.Started); // none of those taps started the run
        Assert.True(game.Scene.Tutorial!.Active);
    }

    [Fact]
    public void Escape_toggles_the_panel_restart_plays_the_level_again_and_nothing_opens_over_the_privacy_popup()
    {
        using var game = new GameHost();
        game.Load(3, level: 3);
        game.Host.Click(270f, 300f);
        game.Host.Step(60);
        // The truck must be well under way first, or its position below 1 after the restart would
        // say nothing.
        Assert.True(game.Scene.VehicleChanger!.Current.Transform.Position.Z > 5f);
        PauseMenu pause = SceneObject.FindObjectOfType<PauseMenu>()!;

        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        Assert.True(pause.IsOpen);
        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        Assert.False(pause.IsOpen);

        game.Host.TapKey(Key.P);
        game.Host.Step();
        Tap(game, pause.RestartButton!);
        game.Host.Step(2);
        // The restart does away with the old menu along with its level, which is why a fresh one
        // is looked up below.
        Assert.False(pause.IsAlive);
        Assert.Empty(OverlayLayer.Overlays);
        Assert.False(game.Scene.VehicleChanger!.Current.Started);
        Assert.True(game.Scene.VehicleChanger.Current.Transform.Position.Z < 1f);
        Assert.True(Time.TimeScale > 0f);

        // With this overlay already up, P must leave the menu closed and the popup as the only
        // overlay.
        OverlayCanvas popup = OverlayCanvas.Create("Popup", OverlayOrder.PrivacyPopup);
        PauseMenu again = SceneObject.FindObjectOfType<PauseMenu>()!;
        game.Host.TapKey(Key.P);
        game.Host.Step();
        Assert.False(again.IsOpen);
        Assert.Equal([popup], OverlayLayer.Overlays);
    }

    [Theory]
    [InlineData("crash")]     // the crash plays before the failed panel
    [InlineData("failed")]
    [InlineData("completed")]
    public void Esc_and_P_do_nothing_once_the_run_has_ended(string end)
    {
        using var game = new GameHost();
        game.Load(2, level: 2);
        game.Host.Click(270f, 300f);
        game.Host.Step(30);
        PauseMenu pause = SceneObject.FindObjectOfType<PauseMenu>()!;
        // Both "crash" and "failed" take the else branch; they differ only in the wait that
        // follows.
        if (end == "completed") game.Manager.LevelCompleted();
        else game.Manager.LevelFailed(FailReason.Hit);
        // Waits past the delay so that the result panel is up. The "crash" case skips this, so its
        // keys arrive in the gap before the panel.
        if (end != "crash") game.Host.StepSeconds(Manager.HitPanelDelay + 0.3f);
        float scale = Time.TimeScale;

        foreach (Key key in new[] { Key.Escape, Key.P })
        {
            game.Host.TapKey(key);
            game.Host.Step();
            Assert.False(pause.IsOpen);
            // Calls Open directly as well, so the refusal is shown to lie in the menu itself and
            // not only in its key handling.
            Assert.False(pause.Open());
        }
        Assert.Equal(scale, Time.TimeScale);
        Assert.Empty(OverlayLayer.Overlays);
        if (end != "crash") Assert.True((end == "completed" ? game.Scene.LevelCompleted : game.Scene.LevelFailed)!.Active);
    }
}
