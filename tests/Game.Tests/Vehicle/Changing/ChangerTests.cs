/*
 * Exercises the switch between a truck's empty form, unit 0, and its loaded form, unit 1, whether
 * made directly, by an arch on the track, by a button or by a number key. The tests build a
 * TrackRig, step its host frame by frame and read rig.Truck again after a switch, because it then
 * returns a different vehicle. What has to survive the switch is the run itself: position, motion,
 * start time, load and the references others hold to the truck. One further test covers the
 * chest's coins.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Vehicle.Changing;

[Collection("Engine")]
public sealed class ChangerTests
{
    [Fact]
    public void Switching_forms_carries_the_position_motion_and_run_over_and_the_camera_and_track_objects_follow()
    {
        // The gate is created inside the rig's callback and kept here, because it holds its own
        // reference to the vehicle, which the switch has to redirect.
        Obstacle? gate = null;
        using var rig = new TrackRig((track, _) => gate = TrackObjects.LoadGate(track, new Vector3(0f, 0f, 400f), ComparisonType.GreaterOrEqual, 3), crates: 2);
        rig.Press();
        rig.DragTo(0.1f);
        rig.Host.Step(90);
        global::Vehicle empty = rig.Truck;
        CameraController camera = rig.Scene.Camera!.SceneObject.GetComponent<CameraController>()!;
        Assert.Same(empty, camera.target);
        // These values are taken before the switch, and no frame is stepped before the comparison,
        // so exact equality can be asked for.
        Vector3 position = empty.Transform.Position;
        Vector3 velocity = empty.Body!.Velocity;
        float speed = empty.Speed, side = empty.SideSpeed, start = empty.StartTime;

        rig.Changer!.Execute(1);
        global::Vehicle loaded = rig.Truck;

        Assert.NotSame(empty, loaded);
        Assert.False(empty.SceneObject.ActiveSelf);
        Assert.True(loaded.SceneObject.ActiveSelf);
        Assert.Equal(position, loaded.Transform.Position);
        Assert.Equal(velocity, loaded.Body!.Velocity);
        Assert.Equal((speed, side, start, true, 2), (loaded.Speed, loaded.SideSpeed, loaded.StartTime, loaded.Started, loaded.cratesCount));
        Assert.Equal(empty.InputCenter, loaded.InputCenter);
        Assert.True(loaded.particle!.IsPlaying);
        Assert.Same(loaded, camera.target);
        Assert.Same(loaded, gate!.vehicle);
        Assert.Same(empty, rig.Changer.Other);

        rig.Host.Step(60);
        Assert.True(loaded.Transform.Position.Z > position.Z + 10f);
        Assert.False(loaded.GameOver);
        // A single start event shows that the new unit carries on the run and does not start it
        // again.
        Assert.Equal(["LEVEL_01_STARTED"], rig.Game.Events);
    }

    [Fact]
    public void Switching_to_the_current_form_changes_nothing()
    {
        using var rig = new TrackRig(crates: 3);
        rig.Press();
        rig.Host.Step(30);
        global::Vehicle current = rig.Truck;
        // The two units get different loads, 3 and 5, so any copying between them would show.
        rig.Changer!.units[1].cratesCount = 5;

        rig.Changer.Execute(0);

        Assert.Same(current, rig.Truck);
        Assert.Equal(3, rig.Changer.units[0].cratesCount);
        Assert.Equal(5, rig.Changer.units[1].cratesCount);
        Assert.False(rig.Changer.units[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_changer_whose_units_are_all_inactive_keeps_the_first_as_current_and_leaves_them_inactive()
    {
        VehicleChanger? changer = null;
        using var rig = new TrackRig(
            (track, _) =>
            {
                var root = new SceneObject("Parked");
                global::Vehicle a = TruckFactory.Build("Parked Empty", root.Transform, new Vector3(10f, 0.1f, 0f), TruckForm.Empty, TruckPaint.Opponent, player: false);
                global::Vehicle b = TruckFactory.Build("Parked Loaded", root.Transform, new Vector3(10f, 0.1f, 0f), TruckForm.Loaded, TruckPaint.Opponent, player: false);
                a.SceneObject.SetActive(false);
                b.SceneObject.SetActive(false);
                // Both units are already inactive when the changer is added, so it finds no active
                // one to take as current and settles on index 0.
                changer = root.AddComponent(new VehicleChanger { units = [a, b], player = false });
            });

        Assert.Equal(0, changer!.CurrentId);
        Assert.All(changer.units, u => Assert.False(u.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_change_arch_switches_the_form_and_sets_every_units_load()
    {
        using var rig = new TrackRig((track, r) => TrackObjects.ChangeTrigger(track, new Vector3(0f, 0f, 40f), r.Changer!, 1, 4));
        rig.Press();
        rig.Release();
        Assert.True(rig.DriveTo(50f));

        Assert.Equal(1, rig.Changer!.CurrentId);
        Assert.All(rig.Changer.units, u => Assert.Equal(4, u.cratesCount));
        Assert.Equal(4, rig.Truck.crates.Count(c => c.ActiveSelf));
        // The suspension distance is 0.4 empty and 0.1 with six crates, which is 0.05 less per
        // crate: 0.4 - 4 * 0.05 = 0.2.
        Assert.Equal(0.2f, rig.Truck.rearWheels[0].collider.SuspensionDistance, 1e-5f);
    }

    [Fact]
    public void The_vehicle_buttons_and_the_keys_1_and_2_switch_forms_with_their_loads_and_show_which_is_on()
    {
        using var rig = new TrackRig();
        // The last two arguments are the form to switch to and the load to set: 0 and 0 here, 1
        // and 6 for the other button.
        VehicleButton empty = VehicleButtonFactory.Build(rig.Scene.Canvas.Transform, "Empty Button", "EMPTY", Vector2.Zero, new Vector2(95f, 130f), 0, 0);
        VehicleButton loaded = VehicleButtonFactory.Build(rig.Scene.Canvas.Transform, "Loaded Button", "LOADED", Vector2.UnitX, new Vector2(-95f, 130f), 1, 6);
        rig.Host.Step();
        Assert.True(empty.imageOn!.ActiveSelf);
        Assert.False(empty.imageOff!.ActiveSelf);
        Assert.True(loaded.imageOff!.ActiveSelf);

        rig.Host.SetKey(Key.Alpha2, true);
        rig.Host.Step();
        // Holding the key only dims the button. The form changes once the key is up and a frame
        // has run.
        Assert.True(loaded.dimmer!.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Changer!.CurrentId);
        rig.Host.SetKey(Key.Alpha2, false);
        rig.Host.Step();

        Assert.Equal(1, rig.Changer.CurrentId);
        Assert.All(rig.Changer.units, u => Assert.Equal(6, u.cratesCount));
        Assert.All(rig.Truck.crates, c => Assert.True(c.ActiveSelf));
        // The on and off images are checked one frame after the switch, which gives the buttons
        // time to see the new form.
        rig.Host.Step();
        Assert.True(loaded.imageOn!.ActiveSelf);
        Assert.True(empty.imageOff.ActiveSelf);

        rig.Host.Step(30);
        Assert.False(loaded.dimmer.SceneObject.ActiveSelf);
        // The pointer path must do the same as the keys: a press and release on the button bring
        // back form 0 and set both units' loads to 0.
        empty.PointerDown();
        empty.PointerUp();
        rig.Host.Step(2);

        Assert.Equal(0, rig.Changer.CurrentId);
        Assert.All(rig.Changer.units, u => Assert.Equal(0, u.cratesCount));
        Assert.True(empty.imageOn.ActiveSelf);
    }

    [Fact]
    public void The_chest_pops_thirty_coins_once_however_often_it_is_opened()
    {
        using var rig = new TrackRig();
        Chest chest = rig.Scene.Chest!;

        chest.Open();
        chest.Open();

        Assert.True(chest.IsOpen);
        // No frame has run yet, so all coins of the first opening are still active, and a second
        // payout would show as 60.
        Assert.Equal(30, CoinPool.Instance!.Items.Count(i => i.Active));
        rig.Host.StepSeconds(1f);
        // A dot product near 1 means nearly equal rotations; 0.999 allows about 5 degrees between
        // them.
        Assert.True(Quaternion.Dot(chest.lid!.LocalRotation, Chest.TargetRot) > 0.999f);
    }
}
