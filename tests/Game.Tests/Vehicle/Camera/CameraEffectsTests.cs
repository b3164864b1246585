/*
 * Tests what moves with or around the camera: the follow controller, the shake animation and the
 * scrolling water. The controller tests use a TrackRig with a pair of truck forms, while shake and
 * water run on a bare HeadlessHost with their own time step or time scale. Expected values are
 * worked out from the frame number or the game time, so changing the step or scale means
 * recomputing them.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Tests.Vehicle.Camera;

[Collection("Engine")]
public sealed class CameraEffectsTests
{
    [Fact]
    public void With_no_smoothing_the_camera_sits_at_the_truck_plus_its_offset_every_frame()
    {
        using var rig = new TrackRig();
        // Set on both forms, because each unit carries its own camera setup.
        foreach (global::Vehicle unit in rig.Changer!.units) unit.cameraSetup.smoothTime = 0f;
        Transform camera = rig.Scene.Camera!.SceneObject.GetComponent<CameraController>()!.Transform;
        rig.Press();
        for (int i = 0; i < 90; i++)
        {
            // The drag changes side halfway, so the offset is also checked while the truck moves
            // sideways.
            rig.DragTo(i < 45 ? 0.25f : -0.25f);
            Assert.Equal(rig.Truck.Transform.Position + rig.Truck.cameraSetup.delta, camera.Position);
        }
    }

    [Fact]
    public void A_unit_change_moves_the_camera_to_the_new_unit_without_losing_its_smoothing_speed()
    {
        using var rig = new TrackRig();
        CameraController controller = rig.Scene.Camera!.SceneObject.GetComponent<CameraController>()!;
        rig.Press();
        rig.Release();
        rig.Host.Step(120);
        Vector3 before = controller.Move;
        // Guards the range check below, which would say little about a kept speed if the speed
        // were near zero.
        Assert.True(before.Z > 0.1f, $"the camera trails the truck ({before})");

        rig.Changer!.Execute(1);
        rig.Host.Step();

        Assert.Same(rig.Changer.Current, controller.target);
        // A fresh spring would start from rest and creep; the kept one goes on at about the same pace.
        Assert.InRange(controller.Move.Z, before.Z * 0.8f, before.Z * 1.2f);
    }

    [Fact]
    public void A_shake_with_interval_two_and_duration_half_wobbles_for_half_a_second_every_two_seconds()
    {
        using var host = new HeadlessHost();
        // At 0.05 s a frame, the 100 frames below span 5 seconds, which holds two full intervals
        // and the start of a third.
        host.Delta = 0.05f;
        var obj = new SceneObject("Sign");
        Shake shake = obj.AddComponent(new Shake { shakeCurve = new AnimationCurve(new AnimationCurve.Key(0f, 0f), new AnimationCurve.Key(0.5f, 1f), new AnimationCurve.Key(1f, 0f)) });
        shake.InitializeAnimation(amplitude: 10f, duration: 0.5f, interval: 2f);
        shake.PlayAnimation(0f);

        var wobbling = new List<bool>();
        for (int i = 0; i < 100; i++)
        {
            // Asks for a delay of 1 second, yet Delay must still read 0 at the end.
            if (i == 3) shake.PlayAnimation(1f); // during a cycle: changes nothing
            host.Step();
            float roll = obj.Transform.LocalEulerAngles.Z;
            // A small negative roll can read as nearly 360, so it is folded first: 359 becomes -1
            // and counts as 1 degree.
            wobbling.Add(MathF.Abs(roll > 180f ? roll - 360f : roll) > 0.5f);
        }

        // Frame i ends at (i + 1) * 0.05 s: cycles at [0, 0.5), [2, 2.5), [4, 4.5) seconds.
        for (int i = 0; i < 100; i++)
        {
            float t = (i + 1) * 0.05f % 2f;
            // The curve is zero at both ends of a cycle, so frames near the edges are left
            // unchecked. Frame 45 ends at 2.3 s, giving t = 0.3, and must wobble; frame 49 gives
            // about 0.5 and is not judged.
            if (t > 0.1f && t < 0.4f) Assert.True(wobbling[i], $"frame {i}");
            if (t > 0.55f && t < 1.95f) Assert.False(wobbling[i], $"frame {i}");
        }
        Assert.Equal(0f, shake.Delay);
    }

    [Fact]
    public void Water_offsets_grow_with_game_time_without_bound()
    {
        using var host = new HeadlessHost();
        var water = new SceneObject("Water");
        water.AddComponent(new MeshRenderer { SharedMaterial = new Material("Water") });
        WaterScroll scroll = water.AddComponent(new WaterScroll { scrollSpeed2 = 0.5f });
        // At double scale, 50 stepped seconds become about 100 seconds of game time.
        Time.TimeScale = 2f;
        host.StepSeconds(50f);

        Material material = water.GetComponent<MeshRenderer>()!.Material!;
        float t = Time.TimeSinceStart;
        Assert.InRange(t, 99f, 101f);
        // The offset is not wrapped into 0 to 1: after 100 seconds it is about -7 here and 50 for
        // the other texture.
        Assert.Equal(new Vector2(t * -0.07f, 0f), material.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(t * 0.5f, 0f), material.GetTextureOffset("_SpecTex"));
        Assert.Same(water.GetComponent<MeshRenderer>(), scroll.WaterRenderer);
    }
}
