/*
 * Checks wheel placement, tyre smoke, skid marks and the anti-roll bar against running physics.
 * The wheel tests use OneWheel, a body on a single wheel above a static ground, and create a
 * HeadlessHost before it; its starting height decides whether the wheel lands or stays in the air.
 * The anti-roll test needs whole axles, so it takes a complete truck from TrackRig. Results are
 * read only after the host has stepped.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Vehicle.Wheels;

[Collection("Engine")]
public sealed class WheelTests
{
    /// <summary>A static ground, and a body on one wheel collider of the given radius with a wheel model and smoke.</summary>
    private sealed class OneWheel
    {
        /// <summary>
        /// The ground's top face lies at y 0 (centre -0.5, thickness 1), and the wheel collider has
        /// no offset from the body, so height is also the wheel's starting height. The body's own
        /// box spans 0.4 to 0.6 above that point, which keeps it off the ground while the wheel
        /// carries the load.
        /// </summary>
        public OneWheel(float radius, float height)
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
            Skidmarks = new SceneObject("Skidmarks").AddComponent<global::Skidmarks>();
            var body = new SceneObject("Body");
            body.Transform.Position = new Vector3(0f, height, 0f);
            Body = body.AddComponent(new Rigidbody { Mass = 100f });
            body.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.2f, 1f), Center = new Vector3(0f, 0.5f, 0f) });
            var colliderObject = new SceneObject("Wheel Collider", body.Transform);
            Collider = colliderObject.AddComponent(new WheelCollider { Radius = radius, SuspensionDistance = 0.3f });
            var model = new SceneObject("Wheel", body.Transform);
            Smoke = new SceneObject("Smoke", model.Transform).AddComponent<ParticleEffect>();
            Wheel = model.AddComponent(new Wheel { collider = Collider });
        }

        public Rigidbody Body { get; }
        public WheelCollider Collider { get; }
        public Wheel Wheel { get; }
        public ParticleEffect Smoke { get; }
        public global::Skidmarks Skidmarks { get; }
    }

    [Fact]
    public void A_wheel_rolls_on_the_small_physics_wheel_and_draws_its_model_where_the_editor_radius_puts_it()
    {
        using var host = new HeadlessHost();
        var rig = new OneWheel(0.4f, 1f);
        host.Step();

        // The radius shrinks by 0.085 and the centre drops by the same amount, so the wheel's
        // lowest point stays put: 0.085 + 0.315 = 0.4 below the origin.
        Assert.Equal(0.315f, rig.Collider.Radius, 1e-6f);
        Assert.Equal(new Vector3(0f, -0.085f, 0f), rig.Collider.Center, new Vector3Comparer(1e-6f));
        Assert.Equal(0f, rig.Smoke.EmissionRateOverTime);
        rig.Collider.GetWorldPose(out Vector3 p, out Quaternion q);
        // The model is raised by the 0.085 the collider's centre was lowered, along the collider's
        // own up axis, so it also fits a tilted wheel.
        Assert.Equal(p + rig.Collider.Transform.Up * 0.085f, rig.Wheel.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.True(Quaternion.Dot(q, rig.Wheel.Transform.Rotation) > 0.99999f);
    }

    /// <summary>
    /// All three causes of smoke (slide, brake, continuous) are on at once, so only the missing
    /// ground contact can hold the emission at zero. From height 5 the wheel cannot land within
    /// these few frames.
    /// </summary>
    [Fact]
    public void A_wheel_in_the_air_never_smokes_nor_marks_even_when_told_to_smoke_continuously()
    {
        using var host = new HeadlessHost();
        var rig = new OneWheel(0.4f, 5f);
        rig.Wheel.SetParticle(Color.Red, continuous: true);
        rig.Wheel.Slide = true;
        rig.Collider.BrakeTorque = 50f;
        host.Step(3);

        Assert.False(rig.Wheel.Grounded);
        Assert.Equal(Color.Red, rig.Smoke.StartColor);
        Assert.Equal((0f, 0f), (rig.Smoke.EmissionRateOverTime, rig.Smoke.EmissionRateOverDistance));
        host.Step();
        // A mesh without colours counts as having no visible marks.
        Assert.Equal(0, rig.Skidmarks.Mesh.Colors?.Count(c => c.A > 0f) ?? 0);
    }

    /// <summary>
    /// One cause at a time is switched on, after a first row with none: any one of sliding, braking
    /// or continuous smoke is enough.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false, false)]
    [InlineData(true, 0f, false, true)]
    [InlineData(false, 20f, false, true)]
    [InlineData(false, 0f, true, true)]
    public void A_grounded_wheel_smokes_and_marks_while_it_slides_brakes_or_smokes_continuously(bool slide, float brake, bool continuous, bool smokes)
    {
        using var host = new HeadlessHost();
        var rig = new OneWheel(0.4f, 0.6f);
        // Sixty frames let the body drop from 0.6 and settle, since contact is a precondition for
        // the rest.
        host.Step(60);
        Assert.True(rig.Wheel.Grounded);
        rig.Wheel.collider.BrakeTorque = brake;
        rig.Wheel.Slide = slide;
        rig.Wheel.SetParticle(Color.White, continuous);
        // Two different rates, so that swapping time and distance would be noticed.
        rig.Wheel.particleEmission = new EmissionData { rateOverTime = 12f, rateOverDistance = 7f };
        for (int i = 0; i < 20; i++)
        {
            // Drag the wheel along so that each frame leaves a mark section.
            rig.Body.Position += new Vector3(0f, 0f, 0.2f);
            host.Step();
        }

        Assert.Equal(smokes, rig.Wheel.Sliding);
        Assert.Equal(smokes ? (12f, 7f) : (0f, 0f), (rig.Smoke.EmissionRateOverTime, rig.Smoke.EmissionRateOverDistance));
        // This holds in the row without smoke too: sections are still laid there, only with alpha
        // 0.
        Assert.True(rig.Skidmarks.QuadCount > 10);
        // Index of the last of the newest quad's four vertices, where the latest mark's opacity
        // and height can be read.
        int newest = rig.Skidmarks.QuadVertex(rig.Skidmarks.MarkCount - 1) + 3;
        Color last = rig.Skidmarks.Mesh.Colors![newest];
        Assert.Equal(smokes ? 1f : 0f, last.A);
        // Marks lie on the ground under the wheel.
        Assert.Equal(0.02f, rig.Skidmarks.Mesh.Vertices[newest].Y, 0.02f);
    }

    [Fact]
    public void The_anti_roll_bar_pushes_only_when_the_sides_of_its_axle_differ()
    {
        using var rig = new TrackRig(pair: false);
        // The truck stands still for 120 frames so that its suspension settles; no press follows,
        // so it is still at the start when the kerb appears.
        rig.Host.Step(120);
        AntiRollBar[] bars = [.. rig.Truck.SceneObject.GetComponents<AntiRollBar>()];
        Assert.Equal(2, bars.Length);
        // Level on a flat road: what is left is the odd millimetre of settling.
        Assert.All(bars, b => Assert.InRange(b.LastForce, -150f, 150f));

        // A kerb under the front right wheel compresses it: the bar pushes that side up (and the left down).
        var kerb = new SceneObject("Kerb");
        // The kerb spans y 0 to 0.12 and x 0.6 to 1.4, so it lifts only one side of the front
        // axle.
        kerb.Transform.Position = new Vector3(1f, 0.06f, 1.6f);
        kerb.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.12f, 0.8f) });
        rig.Host.Step(2);
        Assert.True(bars[0].LastForce > 500f, $"force {bars[0].LastForce}");
        // The rear bar gets a wider band than at rest (300 against 150), as lifting one corner
        // also tilts the body a little.
        Assert.InRange(bars[1].LastForce, -300f, 300f);

        // A wheel in the air counts as fully extended.
        Assert.Equal(1f, AntiRollBar.Travel(bars[0].wheelLeft, false, default));
    }
}
