/*
 * Drives a truck over crates, delivery spots and coins, and checks the load, the truck's form and
 * the coins paid. A payment is seen in two places: as active items in CoinPool just after the
 * crossing, and as the saved "coins" value later. Tests therefore step 1.5 seconds before they
 * read the saved value. The exact totals need that value to start at zero in each test. Form 0 is
 * the empty truck and form 1 the loaded one.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Vehicle.Track;

[Collection("Engine")]
public sealed class PickupTests
{
    /// <summary>
    /// Reads the shared pool, so it can be called only after a rig has loaded the scene.
    /// </summary>
    private static int ActiveCoins() => CoinPool.Instance!.Items.Count(i => i.Active);

    [Fact]
    public void A_crate_worth_three_with_five_on_board_fills_the_truck_to_six_pays_three_coins_and_switches_to_the_loaded_form()
    {
        Crate? crate = null;
        using var rig = new TrackRig((track, _) => crate = TrackObjects.Crate(track, new Vector3(0f, 0f, 40f), 3), crates: 5);
        rig.Press();
        rig.Release();
        // The crate hides itself when picked up, which marks the frame at which load and active
        // coins are checked.
        Assert.True(rig.Host.StepUntil(() => !crate!.SceneObject.ActiveSelf, 600));

        Assert.Equal(1, rig.Changer!.CurrentId);
        // Five on board plus three would be eight, but the load is capped at six. The payment
        // follows the crate's worth, so it is three coins and not the one that fitted.
        Assert.Equal(6, rig.Truck.cratesCount);
        Assert.All(rig.Truck.crates, c => Assert.True(c.ActiveSelf));
        Assert.Equal(3, ActiveCoins());
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(3, Preferences.GetInt("coins"));
    }

    [Fact]
    public void Delivering_six_with_two_on_board_leaves_none_shows_the_stack_pays_six_coins_once_and_switches_to_the_empty_form()
    {
        Placement? spot = null;
        using var rig = new TrackRig((track, _) => spot = TrackObjects.Placement(track, new Vector3(0f, 0f, 40f), 6), crates: 2);
        // Starts in the loaded form, so the form 0 seen later must come from the delivery.
        rig.Changer!.Execute(1);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.cratesCount == 0, 600), $"at {rig.Truck.Transform.Position} grounded {rig.Truck.Grounded} unit {rig.Changer.CurrentId} started {rig.Truck.Started} speed {rig.Truck.Speed} {rig.Truck.GameOver}");
        // Drives on past the spot at Z 40, so a second payment for the same crossing would show in
        // the total.
        Assert.True(rig.DriveTo(60f));
        rig.Host.StepSeconds(1.5f);

        Assert.Equal(0, rig.Changer.CurrentId);
        // Two crates on board were fewer than the six asked for, yet the stack is shown, the load
        // ends at zero and the full six coins are paid.
        Assert.True(spot!.crateStack!.ActiveSelf);
        Assert.False(spot.crate!.ActiveSelf);
        Assert.True(spot.SceneObject.ActiveSelf);
        // The empty form appears on the spot the loaded one drove onto: still the same crossing, paid once.
        Assert.Equal(6, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_spot_reached_with_nothing_on_board_shows_nothing_and_still_pays_and_one_without_models_disappears()
    {
        Placement? withModels = null, plain = null;
        using var rig = new TrackRig(
            (track, _) =>
            {
                // The worths differ, 1 and 2, so the total of 3 shows that both spots paid an
                // empty truck.
                withModels = TrackObjects.Placement(track, new Vector3(0f, 0f, 30f), 1);
                plain = TrackObjects.Placement(track, new Vector3(0f, 0f, 60f), 2, withModels: false);
            });
        rig.Press();
        rig.Release();
        Assert.True(rig.DriveTo(75f));
        rig.Host.StepSeconds(1.5f);

        Assert.False(withModels!.crate!.ActiveSelf);
        Assert.False(withModels.crateStack!.ActiveSelf);
        Assert.True(withModels.SceneObject.ActiveSelf);
        // With no models to show, the spot's own object is switched off, while the spot with
        // models stays active.
        Assert.False(plain!.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Truck.cratesCount);
        Assert.Equal(3, Preferences.GetInt("coins"));
    }

    [Fact]
    public void Coins_disappear_and_pay_their_count()
    {
        Coins[] coins = [];
        using var rig = new TrackRig((track, _) => coins = TrackObjects.Coins(track, new Vector3(0f, 0f, 30f), 5, 3f));
        rig.Press();
        rig.Release();
        Assert.True(rig.DriveTo(50f));
        rig.Host.StepSeconds(1.5f);

        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(5, Preferences.GetInt("coins"));
        // Coins are not load, so the truck keeps its empty form.
        Assert.Equal(0, rig.Changer!.CurrentId);
    }

    [Fact]
    public void A_truck_with_several_colliders_crossing_one_crate_picks_it_up_once_and_is_paid_once()
    {
        // A single truck is used instead of a pair. The rig sets Single before it runs this
        // callback, so colliders can be added to it here.
        using var rig = new TrackRig(
            (track, r) =>
            {
                TrackObjects.Crate(track, new Vector3(0f, 0f, 40f), 2);
                // Extra colliders on the truck's body, all of them passing through the crate's volume.
                Transform truck = r.Single!.Transform;
                // The boxes sit at Z -1, 0 and 1 and are 0.8 deep, which leaves gaps of 0.2. They
                // therefore enter the crate's volume one after another, each a chance to count it
                // again.
                for (int i = 0; i < 3; i++)
                {
                    var part = new SceneObject("Extra Collider", truck);
                    part.Transform.LocalPosition = new Vector3(0f, 1.5f, -1f + i);
                    part.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 0.8f) });
                }
            },
            pair: false);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.cratesCount > 0, 600));
        Assert.Equal(2, ActiveCoins());
        Assert.True(rig.DriveTo(60f));
        rig.Host.StepSeconds(1.5f);

        // A second pickup would have made this 4, and the payment with it.
        Assert.Equal(2, rig.Truck.cratesCount);
        Assert.Equal(2, Preferences.GetInt("coins"));
    }
}
