/*
 * Completes level 1 with the demonstration ads on and compares the screen rectangles of the
 * panel's controls. The two ad switches are static, so they are set before the scene loads and
 * reset in the finally block, or later tests would run with ads.
 */
using System.Drawing;
using Engine;
using Engine.Ui;

namespace Game.Tests.Flow;

/// <summary>The completed panel under the demonstration ads: every control a player needs stays in sight and reachable.</summary>
[Collection("Engine")]
public sealed class CompletedPanelLayoutTests
{
    [Fact]
    public void The_cross_promotion_square_covers_neither_the_next_button_nor_the_x3_offer()
    {
        using var game = new GameHost();
        LevelRun.DemoAds = true;
        EmbeddedSquareSlot.DemoAdsOn = true;
        try
        {
            game.Load(1, level: 1);
            game.Manager.LevelCompleted();
            // One frame runs between completing the level and reading the rectangles.
            game.Host.Step();

            SceneObject panel = game.Scene.LevelCompleted!.SceneObject;
            RectangleF square = panel.GetComponentInChildren<EmbeddedSquareSlot>()!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
            RectangleF next = panel.GetComponentInChildren<LevelButton>()!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
            RectangleF offer = panel.GetComponentInChildren<RewardButton>()!.SceneObject.GetComponent<UiRect>()!.ScreenRect;

            // IntersectsWith is false for rectangles that only share an edge, so controls may
            // touch but not overlap.
            Assert.False(square.IntersectsWith(next), $"the square {square} covers the next button {next}");
            Assert.False(square.IntersectsWith(offer), $"the square {square} covers the x3 offer {offer}");
        }
        finally
        {
            LevelRun.DemoAds = false;
            EmbeddedSquareSlot.DemoAdsOn = false;
        }
    }
}
