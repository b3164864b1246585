/*
 * Assembles a truck in code as one root object that carries the rigid body, the box collider and
 * the Vehicle component, with the visible model and the wheels as its children. Build makes one
 * complete form and hands the crate models, the rear wheels and the settings to the Vehicle as its
 * last step. BuildPlayer calls it twice with the same position, colour and speed, then gives both
 * results to a VehicleChanger. The root's position is set once, and the parts are placed in
 * coordinates relative to their parents, with +Z towards the cab.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Builds the trucks: a body on four physics wheels with a cab, a load bed with six crate models, and the camera
/// offset. The player's truck has two forms (empty and loaded) swapped by a vehicle changer.
/// </summary>
public static class TruckBuilder
{
    /// <summary>
    /// Sizes both the wheel collider and the tyre model, so the drawn wheel keeps matching the
    /// physical one when this changes.
    /// </summary>
    public const float WheelRadius = 0.42f;
    public static readonly Vector3 CameraOffset = new(0f, 10f, -15f);

    private static readonly Color Tyre = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Glass = new(0.55f, 0.85f, 1f);
    private static readonly Color CrateColor = new(0.93f, 0.62f, 0.25f);

    /// <summary>One form of a truck at <paramref name="position"/>; <paramref name="loaded"/> gives it the high-sided bed.</summary>
    public static Vehicle Build(string name, Vector3 position, Color color, bool loaded, bool player, float maxSpeed, int cratesCount)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        Rigidbody body = root.AddComponent(new Rigidbody { Mass = 1200f, Drag = 0.05f, AngularDrag = 0.5f });
        // Lies 0.8 below the middle of the box collider (1.15), which makes the truck harder to
        // tip over in turns and on slopes.
        body.CenterOfMass = new Vector3(0f, 0.35f, 0f);
        // Spans heights 0.5 to 1.8 (1.15 plus and minus 0.65). The underside stays above the
        // tyres' lower edge, so the truck rests on its wheels and not on this box.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.2f, 1.3f, 4.8f), Center = new Vector3(0f, 1.15f, 0f) });

        Transform model = new SceneObject("Model", root.Transform).Transform;
        Color dark = Shapes.Shade(color, -0.35f);
        Shapes.Box("Chassis", model, new Vector3(0f, 0.7f, 0f), new Vector3(2.1f, 0.35f, 4.7f), dark);
        Shapes.Box("Cab", model, new Vector3(0f, 1.45f, 1.45f), new Vector3(2.1f, 1.25f, 1.6f), color);
        Shapes.Box("Windscreen", model, new Vector3(0f, 1.7f, 2.26f), new Vector3(1.8f, 0.6f, 0.05f), Glass);
        Shapes.Box("Roof Light", model, new Vector3(0f, 2.12f, 1.5f), new Vector3(1.2f, 0.12f, 0.4f), Shapes.Shade(color, 0.5f));
        Shapes.Box("Bumper", model, new Vector3(0f, 0.62f, 2.4f), new Vector3(2.2f, 0.3f, 0.15f), new Color(0.9f, 0.9f, 0.92f));
        Shapes.Box("Bed", model, new Vector3(0f, 0.95f, -0.85f), new Vector3(2.1f, 0.15f, 2.9f), Shapes.Shade(color, -0.15f));
        // The only thing the loaded flag changes. Sides and tailgate are centred at 1.03 + side /
        // 2, so they stand on the bed and grow upwards: to 1.93 when loaded, 1.38 when empty.
        float side = loaded ? 0.9f : 0.35f;
        foreach (float x in new[] { -1.02f, 1.02f })
            Shapes.Box(x < 0 ? "Bed Side Left" : "Bed Side Right", model, new Vector3(x, 1.03f + side / 2f, -0.85f), new Vector3(0.08f, side, 2.9f), color);
        Shapes.Box("Tailgate", model, new Vector3(0f, 1.03f + side / 2f, -2.28f), new Vector3(2.1f, side, 0.08f), color);

        var crates = new List<SceneObject>();
        for (int i = 0; i < Vehicle.MaxCrates; i++)
        {
            // Crates 0 to 3 fill a two by two bottom layer, and 4 and 5 go on top. Crate 3, for
            // example, has column 1, row 1, layer 0, which puts it at x 0.5, y 1.45, z -1.4.
            int column = i % 2, row = i / 2 % 2, layer = i / 4;
            var pos = new Vector3(column == 0 ? -0.5f : 0.5f, 1.45f + layer * 0.85f, row == 0 ? -0.3f : -1.4f);
            // The upper pair sits midway between the two rows below (-0.3 and -1.4), at height
            // 2.3. There are places for six crates only: an index of 6 would land exactly on crate
            // 5.
            if (layer > 0) pos.Z = column == 0 ? -0.85f : -0.85f;
            if (layer > 0) pos.X = i == 4 ? -0.5f : 0.5f;
            SceneObject crate = Shapes.Box("Crate " + i, model, pos, new Vector3(0.85f, 0.8f, 0.95f), CrateColor);
            Shapes.Box("Crate Band", crate.Transform, new Vector3(0f, 0f, 0f), new Vector3(1.02f, 0.2f, 1.02f), Shapes.Shade(CrateColor, -0.3f));
            // List order is index order, bottom layer first. All the models are built whatever
            // cratesCount says; the count itself only goes to the Vehicle.
            crates.Add(crate);
        }

        var wheels = new List<Wheel>();
        var rear = new List<Wheel>();
        foreach (float z in new[] { 1.45f, -1.4f })
        {
            foreach (float x in new[] { -0.95f, 0.95f })
            {
                // Collider and visible wheel are separate children of the root, linked through the
                // Wheel component, so the wheel can be moved without moving the suspension's
                // mounting point.
                var colliderObject = new SceneObject("Wheel Collider", root.Transform);
                colliderObject.Transform.LocalPosition = new Vector3(x, 0.6f, z);
                WheelCollider collider = colliderObject.AddComponent(new WheelCollider { Radius = WheelRadius, SuspensionDistance = 0.3f });
                var wheelObject = new SceneObject("Wheel", root.Transform);
                // Starts one full suspension distance (0.3) below the collider's mounting point,
                // where a hanging wheel would be.
                wheelObject.Transform.LocalPosition = new Vector3(x, 0.6f - 0.3f, z);
                SceneObject tyre = Shapes.Solid("Tyre", wheelObject.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(WheelRadius * 2f, 0.4f, WheelRadius * 2f), Tyre);
                // A cylinder stands along Y; the quarter turn about Z lays its axis across the
                // truck so that it can roll along Z.
                tyre.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
                Shapes.Solid("Hub", tyre.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.55f, 1.05f, 0.55f), new Color(0.85f, 0.85f, 0.88f));
                Wheel wheel = wheelObject.AddComponent(new Wheel { collider = collider });
                wheels.Add(wheel);
                if (z < 0f) rear.Add(wheel);
            }
        }

        // The initialiser fills the fields before AddComponent receives the Vehicle, so it is
        // never attached half set up.
        return root.AddComponent(new Vehicle
        {
            crates = crates,
            rearWheels = rear,
            cameraSetup = new CameraSetup { delta = CameraOffset, smoothTime = 0.12f },
            maxSpeed = maxSpeed,
            cratesCount = cratesCount,
            player = player,
        });
    }

    /// <summary>The player's truck: the empty form (unit 0, current) and the loaded form (unit 1), with their changer.</summary>
    public static VehicleChanger BuildPlayer(Vector3 position, Color color, float maxSpeed, int cratesCount)
    {
        // The order in units matters: index 0 is the empty form and index 1 the loaded one. Both
        // get the same crate count and start at the same spot.
        Vehicle empty = Build("Player Truck", position, color, loaded: false, player: true, maxSpeed, cratesCount);
        Vehicle full = Build("Player Truck Loaded", position, color, loaded: true, player: true, maxSpeed, cratesCount);
        // Both forms wake up active (the wheels of a form first woken later never touch the ground); the changer
        // keeps the first one and puts the other away.
        return new SceneObject("Player Changer").AddComponent(new VehicleChanger { units = [empty, full], player = true });
    }
}
