/*
 * Checks how the game moves between scenes: ChangeLevel forwards, backwards and in place, the
 * start scene's way to the saved level, and the panel buttons that react to a press. A test saves
 * a level and loads a scene through GameHost.Load, acts, then steps the host, because the new
 * scene is active only after a step. Scenes, preferences and the camera flag are static, so the
 * shared collection keeps these classes from running in parallel.
 */
using Engine;
using Engine.Ui;
using Vantrel.HyperCasual;

namespace Game.Tests.Flow;

[Collection("Engine")]
public sealed class LevelFlowTests
{
    /// <summary>
    /// The saved level caps the move. From scene 4 with level 4 saved, +1 stays on 4; with level 5
    /// saved it reaches 5. Past scene 9 the scenes start again at 1, and with level 12 saved scene
    /// 3 may move on to 4.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1, 4)]
    [InlineData(4, 5, 1, 5)]
    [InlineData(9, 10, 1, 1)]
    [InlineData(3, 12, 1, 4)]
    [InlineData(6, 6, 0, 6)]
    [InlineData(2, 2, 5, 2)]
    public void ChangeLevel_loads_the_next_scene_or_reloads_while_the_level_reached_holds_it_back(int scene, int level, int delta, int expected)
    {
        using var game = new GameHost();
        game.Load(scene, level: level);
        // Switched off first, so that the last assertion can only pass if the load switches it on
        // again.
        CameraController.Follow = false;

        game.Manager.ChangeLevel(delta);
        game.Host.Step();

        Assert.Equal(expected, Scenes.ActiveIndex);
        Assert.Equal(level, Preferences.GetInt("level"));
        Assert.True(CameraController.Follow);
    }

    [Fact]
    public void Going_back_from_scene_1_reaches_the_start_scene_whose_loader_loads_the_level_again()
    {
        using var game = new GameHost();
        game.Load(1, level: 1);

        game.Manager.ChangeLevel(-1);
        game.Host.Step();
        Assert.Equal(0, Scenes.ActiveIndex);
        // The first step reached scene 0; its loader needs this second one to bring the level
        // back.
        game.Host.Step();

        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.Single(SceneObject.FindObjectsOfType<Analytics>(includeInactive: true));
    }

    /// <summary>
    /// Nine level scenes repeat, so level 12 plays scene (12 - 1) % 9 + 1 = 3 and level 27 plays
    /// scene 9.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 3)]
    [InlineData(27, 9)]
    public void The_start_scene_starts_the_kit_and_loads_the_scene_of_the_saved_level(int level, int scene)
    {
        using var game = new GameHost();
        game.Load(0, level: level);
        game.Host.Step();

        Assert.Equal(scene, Scenes.ActiveIndex);
        Assert.NotNull(SceneObject.Find(KTSDK.ObjectName));
        Assert.NotNull(SceneObject.FindObjectOfType<Analytics>());
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal("LEVEL " + level, game.Scene.LevelLabel!.Text);
    }

    [Fact]
    public void Every_level_scene_is_wired_and_the_next_button_is_pressed_with_the_pointer()
    {
        using var game = new GameHost();
        for (int i = 1; i <= 9; i++)
        {
            game.Load(i, level: i);
            Manager m = game.Manager;
            Assert.True(m.levelCompleted != null && m.levelFailed != null && m.chest != null && m.tutorial != null && m.steering != null && m.coinsLabel != null, "scene " + i);
            Assert.Equal(i, Scenes.ActiveIndex);
        }

        game.Load(4, level: 4);
        // Completing saves level 5, without which the button's press would only reload scene 4.
        game.Manager.LevelCompleted();
        game.Host.StepSeconds(Manager.CelebrationSeconds + 0.6f);
        UiButton next = game.Scene.LevelCompleted!.SceneObject.GetComponentInChildren<UiButton>()!;
        System.Drawing.RectangleF r = next.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        game.Host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        game.Host.Step();

        Assert.Equal(5, Scenes.ActiveIndex);
    }

    [Fact]
    public void A_hidden_panel_does_not_catch_the_press_that_starts_the_run()
    {
        using var game = new GameHost();
        game.Load(1, level: 1);
        // The failed panel is hidden, so its button is found only with includeInactive.
        UiButton retry = game.Scene.LevelFailed!.SceneObject.GetComponentInChildren<UiButton>(includeInactive: true)!;
        int clicks = 0;
        retry.Clicked += () => clicks++;
        System.Drawing.RectangleF r = retry.SceneObject.GetComponent<UiRect>()!.ScreenRect;

        game.Host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);

        Assert.Equal(0, clicks);
        Assert.False(game.Scene.LevelFailed.TransparencyGroup.BlocksTouches);
        Assert.Equal(1, Scenes.ActiveIndex);
    }
}
