/*
 * Boots from the start scene, accepts the privacy popup with a pointer click and checks that this
 * same press does not also start the run: the truck stays put and the tutorial stays up.
 */
using Device.Privacy;
using Engine.Ui;

namespace Game.Tests.Flow;

[Collection("Engine")]
public sealed class FirstLaunchTests
{
    [Fact]
    public void Tapping_accept_on_the_privacy_popup_leaves_the_truck_standing_and_the_tutorial_up()
    {
        // Clears whatever context the test runner set on this thread, so continuations are not
        // posted to it.
        SynchronizationContext.SetSynchronizationContext(null);
        using var game = new GameHost();
        Quorvin.Core.Initialize();
        game.Load(0, level: 1);
        Assert.True(game.Host.StepUntil(static () => SimulatedPrivacyPopup.Current != null, 600), "The privacy popup never came up.");
        game.Host.Step(10);
        System.Numerics.Vector3 start = game.Scene.VehicleChanger!.Current.Transform.Position;

        System.Drawing.RectangleF r = SimulatedPrivacyPopup.Current!.AcceptButton.GetComponent<UiRect>()!.ScreenRect;
        game.Host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Assert.Null(SimulatedPrivacyPopup.Current);
        game.Host.StepSeconds(2f);

        Assert.True(System.Numerics.Vector3.Distance(start, game.Scene.VehicleChanger!.Current.Transform.Position) < 0.05f);
        Assert.True(game.Scene.Tutorial!.Active);
    }
}
