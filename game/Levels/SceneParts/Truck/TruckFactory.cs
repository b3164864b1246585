/*
 * Assembles a truck as a tree of objects under one root that carries the rigid body, the body
 * collider and the Vehicle. BuildPair calls Build once per form, switches one form off and hands
 * both to a VehicleChanger. Build works out the form's dimensions first, then adds the body shapes
 * through BuildBody, the crates, the wheels through AddWheel, and last the Vehicle that refers to
 * them. All shapes are placed in the truck's own space, with +Z forward and the origin at ground
 * level between the axles, so a change to one dimension has to be matched in the parts that touch
 * it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Builds the trucks from primitives: a cab-over cab with windscreen, grille, lights, bumpers, mirrors and exhaust
/// stack, a bed with rails, mudguards and visible wheels (tyre, rim, spoke) that follow their wheel colliders. The
/// empty form is a four-wheeler; the loaded form is a longer six-wheeler with six crates on its bed. Each is one rigid
/// body on wheel colliders with an anti-roll bar per axle.
/// </summary>
public static class TruckFactory
{
    /// <summary>
    /// Distance of each wheel from the centre line. The mudguards use it too, so they stay over the
    /// wheels when it changes.
    /// </summary>
    private const float HalfTrack = 1.0f;
    private const float WheelColliderHeight = 0.6f;
    private const float CrateSize = 0.95f;

    /// <summary>
    /// Both forms of one truck under a changer, with their origin at <paramref name="position"/> (just above the road,
    /// 0.1 m up, so that they settle onto their wheels): the empty form is active, or the loaded one when it starts with
    /// crates.
    /// </summary>
    public static VehicleChanger BuildPair(string name, Vector3 position, TruckPaint paint, bool player, float maxSpeed = 80f,
        InputRecord? load = null, int cratesCount = 0, CameraSetup? camera = null)
    {
        // This holder is left where it is created; Build sets each form's world position, so both
        // forms start at the same spot.
        var root = new SceneObject(name);
        Vehicle empty = Build(name + " Empty", root.Transform, position, TruckForm.Empty, paint, player, maxSpeed, cratesCount, camera);
        Vehicle loaded = Build(name + " Loaded", root.Transform, position, TruckForm.Loaded, paint, player, maxSpeed, cratesCount, camera);
        empty.load = load;
        loaded.load = load;
        (cratesCount > 0 ? empty : loaded).SceneObject.SetActive(false);
        // The order of units has to match the values of TruckForm, empty at 0 and loaded at 1,
        // because a form is chosen by its number. Just one of the two is active at this point.
        return root.AddComponent(new VehicleChanger { units = [empty, loaded], player = player });
    }

    /// <summary>One truck of the given form.</summary>
    public static Vehicle Build(string name, Transform? parent, Vector3 position, TruckForm form, TruckPaint paint, bool player,
        float maxSpeed = 80f, int cratesCount = 0, CameraSetup? camera = null)
    {
        bool loaded = form == TruckForm.Loaded;
        var root = new SceneObject(name, parent);
        root.Transform.Position = position;
        Transform t = root.Transform;

        // Axles along Z: the front one under the cab, one or two at the back.
        float[] axles = loaded ? [1.6f, -1.55f, -2.65f] : [1.6f, -1.5f];
        // The rear end sets the length of everything behind the cab. The bed stops 0.1 short of
        // it: the empty form's bed runs from 0.5 back to -2.4 (length 2.9, centre -0.95), the
        // loaded form's back to -3.3 (length 3.8, centre -1.4).
        float rearEnd = loaded ? -3.4f : -2.5f;
        float bedFront = 0.5f;
        float bedLength = bedFront - (rearEnd + 0.1f);
        float bedCenter = bedFront - bedLength / 2f;

        Rigidbody body = root.AddComponent(new Rigidbody { AngularDrag = TruckTuning.AngularDrag });
        body.Mass = loaded ? TruckTuning.LoadedMass : TruckTuning.EmptyMass;
        // The box reaches from the rear end to 2.55, about the face of the front bumper (2.42 +
        // 0.14). That gives a length of 5.05 for the empty form and 5.95 for the loaded one.
        float length = 2.55f - rearEnd;
        float middle = (2.55f + rearEnd) / 2f;
        // The box spans heights 0.55 to 2.35, which keeps its underside off the road and leaves
        // the wheels to carry the truck.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.3f, 1.8f, length), Center = new Vector3(0f, 1.45f, middle) });
        root.AddComponent(new BlobShadow { size = new Vector2(4.2f, length + 3f), forwardOffset = middle, opacity = 0.6f });
        // The loaded form's centre of mass lies 0.4 further back, towards its crates and its two
        // rear axles.
        body.CenterOfMass = new Vector3(0f, TruckTuning.CenterOfMassHeight, loaded ? -0.4f : 0f);

        BuildBody(t, paint, rearEnd, bedCenter, bedLength, axles);

        // Stays empty for the empty form, although that form's Vehicle is still given the crate
        // count.
        var crates = new List<SceneObject>();
        if (loaded)
        {
            for (int i = 0; i < Vehicle.MaxCrates; i++)
            {
                // Crates fill the bed in pairs from the front, left then right. Crates 0 and 1
                // stand at z = -0.15, crates 4 and 5 at -2.39. A seventh would be centred at
                // -3.51, past the bed's end at -3.3, so a larger MaxCrates needs a longer bed or a
                // closer spacing.
                float x = i % 2 == 0 ? -0.5f : 0.5f;
                float z = bedFront - 0.65f - (i / 2) * 1.12f;
                // The bed's top face is at 1.0 (0.92 + 0.08), and half a crate is added so that
                // the crate rests on it.
                crates.Add(ModelParts.Crate("Crate " + (i + 1).ToString(CultureInfo.InvariantCulture), t, new Vector3(x, 1.0f + CrateSize / 2f, z), CrateSize));
            }
        }

        var wheels = new List<Wheel>();
        var rear = new List<Wheel>();
        for (int a = 0; a < axles.Length; a++)
        {
            WheelCollider left = AddWheel(t, AxleName(a, "L"), new Vector3(-HalfTrack, WheelColliderHeight, axles[a]), wheels);
            WheelCollider right = AddWheel(t, AxleName(a, "R"), new Vector3(HalfTrack, WheelColliderHeight, axles[a]), wheels);
            if (a > 0)
            {
                // AddWheel appends to the list, so the last two entries are this axle's left and
                // right wheels. The lookup relies on both calls having run and on nothing else
                // being added between them. Axle 0 is the front one and is left out, giving two
                // rear wheels on the empty form and four on the loaded one.
                rear.Add(wheels[^2]);
                rear.Add(wheels[^1]);
            }
            root.AddComponent(new AntiRollBar { wheelLeft = left, wheelRight = right, forceFactor = TruckTuning.AntiRollForce });
        }

        // A single burst that waits to be played: 300 particles a second for 0.12 seconds is about
        // 36, which fits under the limit of 48. Raising the rate or duration past that limit would
        // cut the burst short.
        var puff = new SceneObject("Takeover Puff", t);
        puff.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        ParticleEffect particle = puff.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false,
            Loop = false,
            Duration = 0.12f,
            EmissionRateOverTime = 300f,
            StartColor = new Color(1f, 1f, 1f, 0.85f),
            StartSize = 0.9f,
            EndSizeFactor = 2.5f,
            StartSpeed = 5f,
            StartLifetime = 0.45f,
            Spread = 1f,
            Gravity = Vector3.Zero,
            MaxParticles = 48,
        });

        // Added last, since it takes the crates, rear wheels and particle effect built above.
        return root.AddComponent(new Vehicle
        {
            crates = crates,
            rearWheels = rear,
            particle = particle,
            cameraSetup = camera ?? new CameraSetup(),
            maxSpeed = maxSpeed,
            cratesCount = cratesCount,
            player = player,
        });
    }

    /// <summary>
    /// Axle 0 gives "Front L"; axle 2 gives "Rear 2 L". The number keeps the names of a
    /// six-wheeler's two rear axles apart.
    /// </summary>
    private static string AxleName(int axle, string side) =>
        (axle == 0 ? "Front " : "Rear " + axle.ToString(CultureInfo.InvariantCulture) + " ") + side;

    /// <summary>
    /// Cab parts have fixed places, while the chassis, bed, rails and rear parts follow the lengths
    /// passed in, so one method serves both forms.
    /// </summary>
    private static void BuildBody(Transform t, TruckPaint paint, float rearEnd, float bedCenter, float bedLength, float[] axles)
    {
        Color cab = paint.Cab;
        Color trim = paint.Trim;
        float length = 2.3f - rearEnd;
        ModelParts.Part("Chassis", t, PrimitiveType.Box, new Vector3(0f, 0.68f, (2.3f + rearEnd) / 2f), new Vector3(1.7f, 0.3f, length), Palette.Chassis);

        // Cab-over cab.
        ModelParts.Part("Cab", t, PrimitiveType.Box, new Vector3(0f, 1.6f, 1.45f), new Vector3(2.2f, 1.5f, 1.7f), cab);
        ModelParts.Part("Cab Roof", t, PrimitiveType.Box, new Vector3(0f, 2.42f, 1.3f), new Vector3(1.9f, 0.14f, 1.25f), trim);
        ModelParts.Part("Roof Lights", t, PrimitiveType.Box, new Vector3(0f, 2.54f, 1.85f), new Vector3(1.1f, 0.1f, 0.12f), Palette.Warning);
        // The cab's front face is at z = 2.30, and the glass reaches 2.335. Standing slightly
        // proud keeps the two surfaces from flickering through each other; the side windows,
        // stripes and grille do the same.
        ModelParts.Part("Windscreen", t, PrimitiveType.Box, new Vector3(0f, 1.92f, 2.31f), new Vector3(1.9f, 0.65f, 0.05f), Palette.Glass);
        ModelParts.Part("Window Left", t, PrimitiveType.Box, new Vector3(-1.105f, 1.92f, 1.6f), new Vector3(0.04f, 0.55f, 0.9f), Palette.Glass);
        ModelParts.Part("Window Right", t, PrimitiveType.Box, new Vector3(1.105f, 1.92f, 1.6f), new Vector3(0.04f, 0.55f, 0.9f), Palette.Glass);
        ModelParts.Part("Cab Stripe Left", t, PrimitiveType.Box, new Vector3(-1.11f, 1.3f, 1.45f), new Vector3(0.03f, 0.14f, 1.7f), trim);
        ModelParts.Part("Cab Stripe Right", t, PrimitiveType.Box, new Vector3(1.11f, 1.3f, 1.45f), new Vector3(0.03f, 0.14f, 1.7f), trim);
        ModelParts.Part("Grille", t, PrimitiveType.Box, new Vector3(0f, 1.12f, 2.31f), new Vector3(1.2f, 0.42f, 0.05f), Palette.Chrome);
        ModelParts.Part("Headlight Left", t, PrimitiveType.Box, new Vector3(-0.82f, 1.12f, 2.32f), new Vector3(0.34f, 0.22f, 0.06f), Palette.Headlight);
        ModelParts.Part("Headlight Right", t, PrimitiveType.Box, new Vector3(0.82f, 1.12f, 2.32f), new Vector3(0.34f, 0.22f, 0.06f), Palette.Headlight);
        ModelParts.Part("Front Bumper", t, PrimitiveType.Box, new Vector3(0f, 0.66f, 2.42f), new Vector3(2.35f, 0.3f, 0.28f), Palette.Chassis);
        ModelParts.Part("Mirror Left", t, PrimitiveType.Box, new Vector3(-1.28f, 1.95f, 2.05f), new Vector3(0.12f, 0.34f, 0.08f), Palette.Chassis);
        ModelParts.Part("Mirror Right", t, PrimitiveType.Box, new Vector3(1.28f, 1.95f, 2.05f), new Vector3(0.12f, 0.34f, 0.08f), Palette.Chassis);
        ModelParts.Part("Exhaust", t, PrimitiveType.Cylinder, new Vector3(0.95f, 2.35f, 0.5f), new Vector3(0.16f, 1.3f, 0.16f), Palette.Chrome);

        // Bed with rails and a headboard.
        ModelParts.Part("Bed", t, PrimitiveType.Box, new Vector3(0f, 0.92f, bedCenter), new Vector3(2.2f, 0.16f, bedLength), Palette.WoodDark);
        ModelParts.Part("Rail Left", t, PrimitiveType.Box, new Vector3(-1.05f, 1.22f, bedCenter), new Vector3(0.1f, 0.45f, bedLength), cab);
        ModelParts.Part("Rail Right", t, PrimitiveType.Box, new Vector3(1.05f, 1.22f, bedCenter), new Vector3(0.1f, 0.45f, bedLength), cab);
        ModelParts.Part("Rail Stripe Left", t, PrimitiveType.Box, new Vector3(-1.105f, 1.3f, bedCenter), new Vector3(0.02f, 0.1f, bedLength), trim);
        ModelParts.Part("Rail Stripe Right", t, PrimitiveType.Box, new Vector3(1.105f, 1.3f, bedCenter), new Vector3(0.02f, 0.1f, bedLength), trim);
        // Set in by half its thickness, so its outer face is flush with the bed's end; the
        // headboard does the same at the front.
        ModelParts.Part("Tailgate", t, PrimitiveType.Box, new Vector3(0f, 1.22f, bedCenter - bedLength / 2f + 0.05f), new Vector3(2.2f, 0.45f, 0.1f), cab);
        ModelParts.Part("Headboard", t, PrimitiveType.Box, new Vector3(0f, 1.4f, bedCenter + bedLength / 2f - 0.05f), new Vector3(2.1f, 0.8f, 0.1f), trim);
        ModelParts.Part("Rear Bumper", t, PrimitiveType.Box, new Vector3(0f, 0.62f, rearEnd + 0.05f), new Vector3(2.3f, 0.24f, 0.24f), Palette.Chassis);
        // Centred on the bed's end face at rearEnd + 0.1, so half of the light's depth shows
        // behind it.
        ModelParts.Part("Tail Light Left", t, PrimitiveType.Box, new Vector3(-0.86f, 0.95f, rearEnd + 0.1f), new Vector3(0.3f, 0.16f, 0.06f), Palette.TailLight);
        ModelParts.Part("Tail Light Right", t, PrimitiveType.Box, new Vector3(0.86f, 0.95f, rearEnd + 0.1f), new Vector3(0.3f, 0.16f, 0.06f), Palette.TailLight);

        foreach (float z in axles)
        {
            // At 0.52 wide, the guard covers the 0.45 tyre with a small margin on each side.
            ModelParts.Part("Mudguard Left", t, PrimitiveType.Box, new Vector3(-HalfTrack, 1.08f, z), new Vector3(0.52f, 0.07f, 1.1f), Palette.Chassis);
            ModelParts.Part("Mudguard Right", t, PrimitiveType.Box, new Vector3(HalfTrack, 1.08f, z), new Vector3(0.52f, 0.07f, 1.1f), Palette.Chassis);
        }
    }

    /// <summary>
    /// Makes one wheel as two sibling objects, a collider and a visible model. The Wheel is
    /// appended to the list and the collider is returned for the anti-roll bar.
    /// </summary>
    private static WheelCollider AddWheel(Transform truck, string name, Vector3 at, List<Wheel> wheels)
    {
        var colliderObject = new SceneObject("Wheel Collider " + name, truck);
        colliderObject.Transform.LocalPosition = at;
        var collider = new WheelCollider();
        // The tuning is applied before the collider is attached, so it joins the truck with its
        // settings in place.
        TruckTuning.Apply(collider);
        colliderObject.AddComponent(collider);

        var model = new SceneObject("Wheel " + name, truck);
        // The model starts below the collider by the share of suspension travel given by the
        // target position, rather than at the mounting point. Rear wheels use the front suspension
        // distance here as well.
        model.Transform.LocalPosition = at - new Vector3(0f, TruckTuning.FrontSuspensionDistance * TruckTuning.TargetPosition, 0f);
        // A cylinder's axis is Y; this turn lays it along X, the axle. The tyre's and rim's Y size
        // is therefore their width, while the unrotated spokes give their width in X. Widths of
        // 0.45, 0.47 and 0.49 let each part show past the one before.
        Quaternion axis = Rotation.Euler(0f, 0f, 90f);
        float d = TruckTuning.WheelRadius * 2f;
        ModelParts.Part("Tyre", model.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(d, 0.45f, d), Palette.Tyre, axis);
        ModelParts.Part("Rim", model.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(d * 0.58f, 0.47f, d * 0.58f), Palette.Rim, axis);
        ModelParts.Part("Spoke", model.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(0.49f, 0.1f, d * 0.56f), Palette.Chassis);
        ModelParts.Part("Spoke Cross", model.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(0.49f, d * 0.56f, 0.1f), Palette.Chassis);

        // Being a child of the model, the emitter moves with the wheel. The positive Y gravity
        // makes the smoke rise.
        var smoke = new SceneObject("Smoke", model.Transform);
        smoke.AddComponent(new ParticleEffect
        {
            StartColor = Palette.Smoke,
            StartSize = 0.45f,
            EndSizeFactor = 3f,
            StartSpeed = 0.8f,
            StartLifetime = 0.8f,
            Gravity = new Vector3(0f, 0.8f, 0f),
            Spread = 0.5f,
            MaxParticles = 40,
        });

        Wheel wheel = model.AddComponent(new Wheel { collider = collider });
        wheels.Add(wheel);
        return collider;
    }
}
