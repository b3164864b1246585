/*
 * Checks two things the player sees when a level opens: the card with its name, which goes away by
 * itself, and the steering hint, which stays until the first real drag. The hint test changes
 * level between its phases and looks the hint up again each time.
 */
using Engine;
using Engine.Ui;

namespace Game.Tests.Presentation.Panels;

[Collection("Engine")]
public sealed class LevelCardAndHintTests
{
    [Fact]
    public void A_level_opens_with_its_name_on_a_short_card()
    {
        using var game = new GameHost();
        game.Load(2, level: 2);

        Assert.Equal("LEVEL 2 \u00B7 MIND THE WATER", SceneObject.Find("Level Card Label")!.GetComponent<UiText>()!.Text);
        Assert.True(game.Scene.LevelCard!.Active);
        game.Host.StepSeconds(LevelCard.ShowSeconds + 0.5f);
        Assert.False(game.Scene.LevelCard.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_steering_hint_shows_until_the_player_has_steered_once_and_never_again()
    {
        using var game = new GameHost();
        game.Load(1, level: 1);
        SceneObject hint = SceneObject.Find("Tutorial Hint")!;
        Assert.True(hint.ActiveInHierarchy);

        // A press without a drag is no steering.
        game.Host.Click(270f, 500f);
        game.Host.Step(10);
        game.Manager.ChangeLevel(0);
        game.Host.Step();
        // A plain Find could miss a hidden hint and return null; with inactive objects included, a
        // hidden hint fails the assertion instead.
        Assert.True(SceneObject.Find("Tutorial Hint", includeInactive: true)!.ActiveSelf);

        // Press, drag and release each get their own steps, so the game sees the pointer held down
        // before it moves 60 units sideways.
        game.Host.PointerDown(270f, 500f);
        game.Host.Step();
        game.Host.PointerMove(330f, 500f);
        game.Host.Step(3);
        game.Host.PointerUp();
        game.Host.Step();
        Assert.True(Tutorial.HasSteered);

        game.Manager.ChangeLevel(0);
        game.Host.Step();
        Assert.False(SceneObject.Find("Tutorial Hint", includeInactive: true)!.ActiveSelf);
        Assert.False(game.Scene.Tutorial!.hand!.SceneObject.ActiveSelf);
        Assert.True(game.Scene.Tutorial.LevelContainers[0].label!.SceneObject.ActiveInHierarchy); // the level row stays
    }
}
