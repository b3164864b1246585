/*
 * Drives a truck with a set load at walls, glass, load gates and a brake platform, and checks
 * which loads get through. Each test builds a TrackRig whose callback places the barrier and
 * stores it in a captured local, which is filled once the rig's constructor returns. Press and
 * Release start the run, and DriveTo then steps the host until the truck's Z reaches a target or
 * the frame limit runs out, so false means the truck was held up. Where the loaded form matters,
 * Changer.Execute(1) comes before Press.
 */
using System.Numerics;
using Engine.Physics;

namespace Game.Tests.Vehicle.Track;

[Collection("Engine")]
public sealed class BarrierTests
{
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void A_brick_wall_stops_a_truck_with_five_crates_and_lets_one_with_six_through(int crates, bool passes)
    {
        Wall? wall = null;
        using var rig = new TrackRig((track, _) => wall = TrackObjects.Wall(track, new Vector3(0f, 0f, 50f)), crates: crates);
        // Switches the pair to its loaded form. The rig gives the crate count to both units, so
        // the load is the same after the switch.
        rig.Changer!.Execute(1);
        rig.Press();
        rig.Release();
        // The wall stands at Z 50, so reaching 80 within 400 frames means the truck got past it.
        bool through = rig.DriveTo(80f, 400);

        Assert.Equal(passes, through);
        Assert.Equal(!passes, rig.Truck.GameOver);
        // The finish is at Z 900, so a truck that passes has only started the level, while a
        // stopped one has also failed it.
        Assert.Equal(passes ? ["LEVEL_01_STARTED"] : ["LEVEL_01_STARTED", "LEVEL_01_FAILED"], rig.Game.Events);
        // The wall breaks in both cases. What separates five crates from six is its inner
        // obstacle, which stays enabled and active for five and is switched off for six.
        Assert.True(wall!.Destroyed);
        Assert.Equal(!passes, wall.obstacle!.Enabled);
        Assert.Equal(!passes, wall.obstacleObject!.ActiveSelf);
        if (passes)
        {
            // The bricks it ploughed through were shoved along the road.
            Rigidbody[] bricks = [.. wall.SceneObject.GetComponentsInChildren<Rigidbody>()];
            Assert.True(bricks.Count(b => b.Transform.Position.Z > 52f) >= 3, "bricks shoved");
        }
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Glass_stays_frozen_until_a_full_truck_breaks_it_and_then_flies_apart(int crates, bool breaks)
    {
        Glass? glass = null;
        using var rig = new TrackRig((track, _) => glass = TrackObjects.GlassWall(track, new Vector3(0f, 0f, 50f)), crates: crates);
        rig.Changer!.Execute(1);
        // Copied to an array so that later positions are compared with the start and not with
        // themselves.
        Vector3[] before = [.. glass!.Pieces.Select(p => p.Transform.Position)];
        float[] masses = [.. glass.Pieces.Select(p => p.Mass)];
        // The truck has not been started yet, so any movement in these 60 steps would come from
        // the pieces themselves.
        rig.Host.Step(60);
        Assert.Equal(before, glass.Pieces.Select(p => p.Transform.Position));

        rig.Press();
        rig.Release();
        // The result is not needed, since the glass and GameOver show the outcome. The 30 extra
        // steps give broken pieces time to move.
        rig.DriveTo(80f, 400);
        rig.Host.Step(30);

        Assert.Equal(breaks, glass.Destroyed);
        Assert.Equal(!breaks, rig.Truck.GameOver);
        // Pairs each piece with its starting position by index, so Pieces must keep its order.
        // Half a unit is the least shift that counts as flying.
        int moved = glass.Pieces.Count(p => Vector3.Distance(p.Transform.Position, before[glass.Pieces.ToList().IndexOf(p)]) > 0.5f);
        if (breaks) Assert.True(moved >= 3, $"{moved} pieces flew");
        else Assert.Equal(0, moved);
        // Glass is not shoved like a prop: its pieces keep their weight.
        Assert.Equal(masses, glass.Pieces.Select(p => p.Mass));
    }

    /// <summary>
    /// The load is the left side of the comparison: GreaterOrEqual with value 3 and 2 crates asks 2
    /// &gt;= 3, which is false, so the gate is open. The last row uses a value outside the listed
    /// comparisons, and there the obstacle must be solid.
    /// </summary>
    [Theory]
    [InlineData(ComparisonType.GreaterOrEqual, 3, 3, true)]
    [InlineData(ComparisonType.GreaterOrEqual, 3, 2, false)]
    [InlineData(ComparisonType.Smaller, 3, 2, true)]
    [InlineData(ComparisonType.Smaller, 3, 3, false)]
    [InlineData(ComparisonType.SmallerOrEqual, 3, 3, true)]
    [InlineData(ComparisonType.Equal, 6, 5, false)]
    [InlineData(ComparisonType.Greater, 4, 5, true)]
    [InlineData((ComparisonType)9, 4, 0, true)]
    public void An_obstacle_is_solid_exactly_while_its_load_condition_holds(ComparisonType type, int value, int crates, bool solid)
    {
        Obstacle? gate = null;
        using var rig = new TrackRig((track, _) => gate = TrackObjects.LoadGate(track, new Vector3(0f, 0f, 40f), type, value), crates: crates);
        // The truck is not driven here. One step is enough for the gate to hold the truck and set
        // its colliders.
        rig.Host.Step();

        Assert.Same(rig.Truck, gate!.vehicle);
        Assert.Equal(solid, gate.Condition);
        // Inactive children are included so that a collider on a hidden object must match the
        // condition too.
        Assert.All(gate.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Equal(solid, c.Enabled));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void A_load_gate_for_three_or_more_stops_a_truck_carrying_three_and_lets_one_with_two_pass(int crates, bool passes)
    {
        // The gate is solid while crates >= 3 holds, so the heavier load is stopped and the
        // lighter one passes, the reverse of the wall.
        using var rig = new TrackRig((track, _) => TrackObjects.LoadGate(track, new Vector3(0f, 0f, 40f), ComparisonType.GreaterOrEqual, 3), crates: crates);
        rig.Press();
        rig.Release();

        Assert.Equal(passes, rig.DriveTo(60f, 400));
        Assert.Equal(!passes, rig.Truck.GameOver);
    }

    [Fact]
    public void An_obstacle_under_a_destroyed_wall_is_passable_whatever_the_load()
    {
        Wall? wall = null;
        Obstacle? inner = null;
        using var rig = new TrackRig(
            (track, _) =>
            {
                wall = TrackObjects.Wall(track, new Vector3(0f, 0f, 50f));
                // A load of zero or more always meets this condition, so only the wall's
                // destruction can open the gate. For that it is parented to the wall and not to
                // the track.
                inner = TrackObjects.LoadGate(wall.Transform, new Vector3(0f, 0f, 30f), ComparisonType.GreaterOrEqual, 0, 6f);
            },
            crates: 6);
        rig.Changer!.Execute(1);
        rig.Host.Step();
        // The gate must be solid while the wall stands, or the disabled colliders at the end would
        // prove nothing.
        Assert.False(inner!.Destroyed);
        Assert.All(inner.SceneObject.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));

        rig.Press();
        rig.Release();

        Assert.True(rig.DriveTo(100f, 600));
        Assert.True(wall!.Destroyed);
        Assert.True(inner.Destroyed);
        Assert.False(rig.Truck.GameOver);
        Assert.All(inner.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(4, false)]
    public void A_brake_platforms_barrier_steps_aside_for_a_full_load_only(int crates, bool passes)
    {
        Platform? platform = null;
        using var rig = new TrackRig((track, _) => platform = TrackObjects.BrakePlatform(track, new Vector3(0f, 0f, 50f), 30f), crates: crates);
        rig.Changer!.Execute(1);
        rig.Press();
        rig.Release();
        // The barrier's layer is read only once braking has begun, with two more steps for the
        // change to take effect.
        Assert.True(rig.Host.StepUntil(() => rig.Truck.Braking, 600));
        rig.Host.Step(2);

        int layer = passes ? Layers.NoCollision : Layers.Obstacle;
        Assert.All(platform!.ColliderObjects, o => Assert.Equal(layer, o.Layer));
        Assert.Equal(passes, rig.DriveTo(90f, 400));
        Assert.Equal(!passes, rig.Truck.GameOver);
        // A truck that got past must also have left the braking state by Z 90.
        if (passes) Assert.False(rig.Truck.Braking);
    }
}
