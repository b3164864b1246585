/*
 * Assembles the pickups, hazards, gates and trigger volumes of a track from coloured primitives,
 * and adds the colliders and components that make them act. A public method starts with Root,
 * which places a named object in world space; the parts made through ModelParts then sit in that
 * object's local space, mostly laid out from the width or length passed in. Solid colliders that
 * can end a run go on child objects on the obstacle layer, while the deciding component sits on
 * the root. Water, hills and the finish get no component and are told apart by layer. The class
 * keeps no state, so its methods can be called in any order.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Places the track objects with their looks and volumes. Positions are world positions of the object's foot on
/// the road (Y = 0 is the road surface); the lanes run from X = −6 to +6 along +Z.
/// </summary>
public static class TrackObjects
{
    /// <summary>Width of the road the lane objects span by default.</summary>
    public const float RoadWidth = 14f;

    /// <summary>A crate worth <paramref name="count"/> crates and coins: it pulses and turns.</summary>
    public static Crate Crate(Transform parent, Vector3 position, int count = 1)
    {
        SceneObject root = Root("Crate", parent, position);
        SceneObject model = ModelParts.Group("Model", root.Transform, Vector3.Zero);
        // Draws at least one crate and at most three, while the component still gets the full
        // count: a count of 10 shows 3 crates and is worth 10.
        int shown = Math.Clamp(count, 1, 3);
        for (int i = 0; i < shown; i++)
            ModelParts.Crate("Crate Model", model.Transform, new Vector3(0f, 0.65f + i * 1.05f, 0f), 1.05f);
        ModelParts.Part("Glow", model.Transform, PrimitiveType.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(1.9f, 0.04f, 1.9f), Palette.Gold.WithAlpha(0.6f));
        BlobShadow.StaticPatch(root.Transform, new Vector2(2.2f, 2.2f), 0.3f, position.Y);
        // The trigger grows by 1 m per crate shown but keeps its centre at 1.2, so it spreads up
        // and down alike: from Y = -0.5 to 2.9 for one crate, and from -1.5 to 3.9 for three,
        // whose stack ends near 3.28.
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.4f, 2.4f + shown, 2.4f), Center = new Vector3(0f, 1.2f, 0f) });
        return root.AddComponent(new Crate { count = count, rotSpeed = 90f });
    }

    /// <summary>
    /// A drop-off spot taking <paramref name="count"/> crates. With <paramref name="withModels"/> the delivered crate
    /// (or the stack of six) stays on it and it pays on every entry; without, it pays once and disappears.
    /// </summary>
    public static Placement Placement(Transform parent, Vector3 position, int count = 6, bool withModels = true, float width = 5f)
    {
        SceneObject root = Root("Placement", parent, position);
        SceneObject pad = ModelParts.Group("Pad", root.Transform, Vector3.Zero);
        ModelParts.Part("Pad Border", pad.Transform, PrimitiveType.Box, new Vector3(0f, 0.03f, 0f), new Vector3(width, 0.05f, 4.2f), Palette.White);
        ModelParts.Part("Pad Inner", pad.Transform, PrimitiveType.Box, new Vector3(0f, 0.05f, 0f), new Vector3(width - 0.5f, 0.05f, 3.7f), Palette.Pad);
        ModelParts.Part("Arrow", pad.Transform, PrimitiveType.Wedge, new Vector3(0f, 0.08f, 0f), new Vector3(1.2f, 0.04f, 1.6f), Palette.White, Rotation.Euler(0f, 180f, 0f));

        SceneObject? crate = null, stack = null;
        if (withModels)
        {
            // Stands beside the pad: with the default width of 5 it is at X = 3.7 and the stack at
            // 4.2. The two places overlap, and both objects start inactive, so neither shows until
            // it is switched on.
            crate = ModelParts.Crate("Delivered Crate", root.Transform, new Vector3(width / 2f + 1.2f, 0.5f, 0f), 1f);
            crate.SetActive(false);
            stack = ModelParts.Group("Delivered Stack", root.Transform, new Vector3(width / 2f + 1.7f, 0f, 0f));
            for (int i = 0; i < 6; i++)
            {
                // Lays a pyramid of 3, 2 and 1 crates. For i = 4 the row is 1, the index 1 and
                // inRow 2, so x = (1 - 0.5) * 1.02 = 0.51 and the height is 1.5. The step of 1.02
                // leaves 2 cm between crates 1 m wide.
                int row = i < 3 ? 0 : i < 5 ? 1 : 2;
                int index = row == 0 ? i : row == 1 ? i - 3 : 0;
                int inRow = 3 - row;
                float x = (index - (inRow - 1) / 2f) * 1.02f;
                ModelParts.Crate("Stack Crate", stack.Transform, new Vector3(x, 0.5f + row * 1f, 0f), 1f);
            }
            stack.SetActive(false);
        }

        // A sign with a down arrow bobs over the spot; a little truck turns beside it.
        SceneObject post = ModelParts.Group("Sign Post", root.Transform, new Vector3(0f, 2.6f, 0f));
        // The post is an empty anchor that keeps the height over the spot, so the sign can bob in
        // its own local space.
        SceneObject sign = ModelParts.Group("Sign", post.Transform, new Vector3(0f, 1f, 0f));
        ModelParts.Part("Sign Board", sign.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(1.6f, 1.1f, 0.12f), Palette.Pad);
        ModelParts.Part("Sign Arrow", sign.Transform, PrimitiveType.Wedge, new Vector3(0f, -0.05f, -0.08f), new Vector3(0.7f, 0.7f, 0.05f), Palette.White, Rotation.Euler(90f, 0f, 0f));
        SceneObject car = ModelParts.Group("Turning Truck", root.Transform, new Vector3(-width / 2f - 1.3f, 0.3f, 0f));
        // A child of the root and not of the truck group, so it stays still while the truck turns
        // above it.
        ModelParts.Part("Plinth", root.Transform, PrimitiveType.Cylinder, new Vector3(-width / 2f - 1.3f, 0.15f, 0f), new Vector3(1.8f, 0.3f, 1.8f), Palette.White);
        ModelParts.Part("Mini Cab", car.Transform, PrimitiveType.Box, new Vector3(0f, 0.4f, 0.45f), new Vector3(0.8f, 0.6f, 0.5f), TruckPaint.Player.Cab);
        ModelParts.Part("Mini Bed", car.Transform, PrimitiveType.Box, new Vector3(0f, 0.25f, -0.25f), new Vector3(0.8f, 0.3f, 0.9f), TruckPaint.Player.Trim);
        ModelParts.Crate("Mini Crate", car.Transform, new Vector3(0f, 0.6f, -0.25f), 0.4f);

        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 3f, 4f), Center = new Vector3(0f, 1.5f, 0f) });
        // The delay grows by 0.1 per metre along the track, so a spot at Z = 50 gets 5 and spots
        // at different distances get different delays. Without models, crate and crateStack are
        // passed as null.
        return root.AddComponent(new Placement
        {
            crate = crate,
            crateStack = stack,
            sign = sign.Transform,
            car = car.Transform,
            delay = position.Z * 0.1f,
            count = count,
        });
    }

    /// <summary>A turning gold coin worth <paramref name="count"/>.</summary>
    public static Coins Coins(Transform parent, Vector3 position, int count = 1)
    {
        SceneObject root = Root("Coins", parent, position);
        float size = count > 1 ? 1.3f : 0.9f;
        // Unlit, so the gold reads bright whichever way the coin has turned.
        SceneObject coin = ModelParts.Part("Coin", root.Transform, PrimitiveType.Cylinder, new Vector3(0f, 1f, 0f), new Vector3(size, 0.14f, size), Palette.Gold, Rotation.Euler(90f, 0f, 0f));
        coin.GetComponent<MeshRenderer>()!.SharedMaterial!.EnableKeyword(MaterialStyle.UnlitKeyword);
        // Slightly thicker than the coin, 0.16 against 0.14, so the lighter face stands out on
        // both sides instead of being buried inside. The turn of 90 degrees about X stands both
        // discs on edge.
        SceneObject face = ModelParts.Part("Coin Face", root.Transform, PrimitiveType.Cylinder, new Vector3(0f, 1f, 0f), new Vector3(size * 0.62f, 0.16f, size * 0.62f), new Color(1f, 0.93f, 0.55f), Rotation.Euler(90f, 0f, 0f));
        face.GetComponent<MeshRenderer>()!.SharedMaterial!.EnableKeyword(MaterialStyle.UnlitKeyword);
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.8f, 2.5f, 1.8f), Center = new Vector3(0f, 1.2f, 0f) });
        return root.AddComponent(new Coins { count = count });
    }

    /// <summary>
    /// A brake platform of <paramref name="length"/> metres: the truck slows to 70 % on it, and the barrier across
    /// its far end lifts only for a full load (for any other load it ends the run).
    /// </summary>
    public static Platform BrakePlatform(Transform parent, Vector3 position, float length = 24f, float width = RoadWidth, bool barrier = true)
    {
        SceneObject root = Root("Platform", parent, position);
        // One stripe for each full 2 m, but at least two so that both colours show. The length is
        // then divided by the count, so the stripes cover it exactly: 24 m gives 12 stripes of 2
        // m, 25 m gives 12 of about 2.08 m, and 3 m gives 2 of 1.5 m.
        int stripes = Math.Max(2, (int)(length / 2f));
        for (int i = 0; i < stripes; i++)
        {
            float z = -length / 2f + (i + 0.5f) * length / stripes;
            ModelParts.Part("Stripe", root.Transform, PrimitiveType.Box, new Vector3(0f, 0.03f, z), new Vector3(width, 0.06f, length / stripes), i % 2 == 0 ? Palette.Warning : Palette.Chassis);
        }
        if (barrier)
        {
            float z = length / 2f - 1f;
            ModelParts.Part("Barrier Post", root.Transform, PrimitiveType.Box, new Vector3(-width / 2f - 0.4f, 0.8f, z), new Vector3(0.5f, 1.6f, 0.5f), Palette.Chassis);
            var gate = new SceneObject("Barrier", root.Transform) { Layer = Layers.Obstacle };
            // The barrier's origin is at its post, 0.4 m outside the left edge of the road. The
            // arm extends from there along local +X, so turning it lifts it about its end like a
            // level-crossing gate.
            gate.Transform.LocalPosition = new Vector3(-width / 2f - 0.4f, 1.3f, z);
            SceneObject arm = ModelParts.Group("Arm", gate.Transform, Vector3.Zero);
            int bands = 7;
            for (int i = 0; i < bands; i++)
            {
                float x = (i + 0.5f) * width / bands;
                ModelParts.Part("Arm Band", arm.Transform, PrimitiveType.Box, new Vector3(x, 0f, 0f), new Vector3(width / bands, 0.35f, 0.25f), i % 2 == 0 ? Palette.Danger : Palette.White);
            }
            // Sits on the gate and not on the arm, so turning the arm does not move the collider.
            // A centre 0.1 below the 1.3 m hinge and a height of 2.4 make it reach from Y = 0 to
            // 2.4, along the arm's whole length.
            gate.AddComponent(new BoxCollider { Size = new Vector3(width, 2.4f, 0.5f), Center = new Vector3(width / 2f, -0.1f, 0f) });
            gate.AddComponent(new BarrierArm { arm = arm.Transform });
        }
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 3f, length), Center = new Vector3(0f, 1.5f, 0f) });
        return root.AddComponent(new Platform());
    }

    /// <summary>
    /// An overhead bar that ends the run of a truck whose load meets the condition (for example
    /// <see cref="ComparisonType.GreaterOrEqual"/> 3: three crates or more); its sign shows the crate count.
    /// </summary>
    public static Obstacle LoadGate(Transform parent, Vector3 position, ComparisonType type, int value, float width = RoadWidth, bool player = true)
    {
        SceneObject root = Root("Load Gate", parent, position);
        ModelParts.Part("Pillar Left", root.Transform, PrimitiveType.Box, new Vector3(-width / 2f - 0.4f, 1.9f, 0f), new Vector3(0.6f, 3.8f, 0.6f), Palette.Concrete);
        ModelParts.Part("Pillar Right", root.Transform, PrimitiveType.Box, new Vector3(width / 2f + 0.4f, 1.9f, 0f), new Vector3(0.6f, 3.8f, 0.6f), Palette.Concrete);
        int bands = 9;
        for (int i = 0; i < bands; i++)
        {
            float x = -width / 2f + (i + 0.5f) * width / bands;
            ModelParts.Part("Beam Band", root.Transform, PrimitiveType.Box, new Vector3(x, 3.4f, 0f), new Vector3(width / bands, 0.6f, 0.6f), i % 2 == 0 ? Palette.Warning : Palette.Chassis);
        }
        SceneObject sign = ModelParts.Group("Load Sign", root.Transform, new Vector3(0f, 4.4f, 0f));
        // The board widens by 0.6 m per crate, the same as the crates' spacing: a value of 3 gives
        // a board of 2.7 m with crates at -0.6, 0 and 0.6. A value of 0 gives a board of 0.9 m
        // without crates.
        ModelParts.Part("Sign Board", sign.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(0.9f + value * 0.6f, 1f, 0.1f), Palette.White);
        for (int i = 0; i < value; i++)
            ModelParts.Crate("Sign Crate", sign.Transform, new Vector3((i - (value - 1) / 2f) * 0.6f, 0f, -0.1f), 0.45f);
        // Tells two kinds of gate apart. When small loads are stopped, the number shown is a load
        // to reach and the mark takes the pad colour; for the other comparisons it takes the
        // danger colour.
        Color mark = type is ComparisonType.Smaller or ComparisonType.SmallerOrEqual ? Palette.Pad : Palette.Danger;
        ModelParts.Part("Sign Mark", sign.Transform, PrimitiveType.Box, new Vector3(0f, -0.42f, -0.08f), new Vector3(0.9f + value * 0.6f, 0.14f, 0.05f), mark);

        var bar = new SceneObject("Gate Collider", root.Transform) { Layer = Layers.Obstacle };
        // Reaches from the road up to 3.4 m although the gate looks like an overhead beam, so a
        // truck meets it however low its load is. Whether that ends the run depends on the
        // condition given to the Obstacle on the root.
        bar.AddComponent(new BoxCollider { Size = new Vector3(width, 3.4f, 0.6f), Center = new Vector3(0f, 1.7f, 0f) });
        return root.AddComponent(new Obstacle { conditionType = type, conditionValue = value, player = player });
    }

    /// <summary>A block that ends the run of any truck that hits it, whatever it carries.</summary>
    public static Obstacle Block(Transform parent, Vector3 position, float width = 3f, bool player = true)
    {
        SceneObject root = Root("Block", parent, position);
        int bands = Math.Max(2, (int)width);
        for (int i = 0; i < bands; i++)
        {
            float x = -width / 2f + (i + 0.5f) * width / bands;
            ModelParts.Part("Block Band", root.Transform, PrimitiveType.Box, new Vector3(x, 0.6f, 0f), new Vector3(width / bands, 1.2f, 1f), i % 2 == 0 ? Palette.Danger : Palette.White);
        }
        ModelParts.Part("Cone Left", root.Transform, PrimitiveType.Wedge, new Vector3(-width / 2f - 0.4f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f), Palette.Warning);
        ModelParts.Part("Cone Right", root.Transform, PrimitiveType.Wedge, new Vector3(width / 2f + 0.4f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f), Palette.Warning);
        var solid = new SceneObject("Block Collider", root.Transform) { Layer = Layers.Obstacle };
        solid.AddComponent(new BoxCollider { Size = new Vector3(width, 1.2f, 1f), Center = new Vector3(0f, 0.6f, 0f) });
        // A load cannot be below zero, so this condition holds for any truck, and the component
        // used by LoadGate serves as an unconditional obstacle.
        return root.AddComponent(new Obstacle { conditionType = ComparisonType.GreaterOrEqual, conditionValue = 0, player = player });
    }

    /// <summary>A brick wall across the road that only a full truck breaks through; for any other load its guard ends the run.</summary>
    public static Wall Wall(Transform parent, Vector3 position, float width = RoadWidth, bool player = true)
    {
        SceneObject root = Root("Wall", parent, position);
        const float brickWidth = 2f, brickHeight = 0.9f, depth = 0.8f;
        int columns = Math.Max(1, (int)MathF.Round(width / brickWidth));
        for (int row = 0; row < 3; row++)
        {
            // Odd rows move by half a brick, which staggers the joints. The two ends of such a row
            // then need half bricks, handled below.
            float shift = row % 2 == 0 ? 0f : brickWidth / 2f;
            for (int c = 0; c < columns; c++)
            {
                float x = -width / 2f + brickWidth / 2f + c * brickWidth + shift;
                float w = brickWidth - 0.04f;
                // The last brick of a shifted row would stick out, so it is halved and moved
                // inside. With a width of 14, row 1 puts it at X = 7, and its edge at 8 is beyond
                // 7.01, so it becomes 0.96 wide at 6.5. The 0.01 keeps float rounding from halving
                // a brick that ends exactly on the edge.
                if (x + brickWidth / 2f > width / 2f + 0.01f) { w = brickWidth / 2f - 0.04f; x = width / 2f - brickWidth / 4f; }
                SceneObject brick = ModelParts.Part("Brick", root.Transform, PrimitiveType.Box, new Vector3(x, brickHeight * (row + 0.5f), 0f), new Vector3(w, brickHeight - 0.04f, depth), (row + c) % 2 == 0 ? Palette.Brick : (Palette.Brick * 0.85f) with { A = 1f });
                brick.AddComponent(new BoxCollider());
                Rigidbody body = brick.AddComponent(new Rigidbody());
                body.Mass = 10f;
                // Fills the gap that the shift opens at the start of the row, with a half brick at
                // X = -6.5 for the default width. Row 1 then has a half, six whole bricks and a
                // half, so the wall has 22 bodies, and half bricks weigh as much as whole ones.
                if (row % 2 == 1 && c == 0)
                {
                    SceneObject half = ModelParts.Part("Brick", root.Transform, PrimitiveType.Box, new Vector3(-width / 2f + brickWidth / 4f, brickHeight * (row + 0.5f), 0f), new Vector3(brickWidth / 2f - 0.04f, brickHeight - 0.04f, depth), Palette.Brick);
                    half.AddComponent(new BoxCollider());
                    half.AddComponent(new Rigidbody()).Mass = 10f;
                }
            }
        }
        (Collider guard, SceneObject sign) = Guard(root.Transform, width, -depth / 2f - 0.6f, 2.7f);
        // Receives the guard and its sign but not the bricks. The guard stands at Z = -1, 0.6 m
        // before the bricks' front face at -0.4, so a truck driving along +Z reaches it first.
        return root.AddComponent(new Wall { obstacle = guard, obstacleObject = sign, player = player });
    }

    /// <summary>A glass wall: its panes hang frozen until a full truck breaks it, then fly apart; for any other load its guard ends the run.</summary>
    public static Glass GlassWall(Transform parent, Vector3 position, float width = RoadWidth, bool player = true)
    {
        SceneObject root = Root("Glass", parent, position);
        ModelParts.Part("Frame Left", root.Transform, PrimitiveType.Box, new Vector3(-width / 2f - 0.25f, 1.6f, 0f), new Vector3(0.4f, 3.2f, 0.4f), Palette.Chrome);
        ModelParts.Part("Frame Right", root.Transform, PrimitiveType.Box, new Vector3(width / 2f + 0.25f, 1.6f, 0f), new Vector3(0.4f, 3.2f, 0.4f), Palette.Chrome);
        const float paneHeight = 1f;
        // Finds the pane count that comes nearest to 1.75 m per pane, then divides the width by
        // it, so the panes fill any width: 14 m gives 8 panes of 1.75 m, and 10 m gives 6 of about
        // 1.67 m.
        int columns = Math.Max(1, (int)MathF.Round(width / 1.75f));
        float paneWidth = width / columns;
        for (int row = 0; row < 3; row++)
        {
            for (int c = 0; c < columns; c++)
            {
                float x = -width / 2f + (c + 0.5f) * paneWidth;
                SceneObject pane = ModelParts.Part("Pane", root.Transform, PrimitiveType.Box, new Vector3(x, 0.55f + row * (paneHeight + 0.05f), 0f), new Vector3(paneWidth - 0.06f, paneHeight, 0.12f), Palette.Pane);
                pane.AddComponent(new BoxCollider());
                pane.AddComponent(new Rigidbody()).Mass = 2f;
            }
        }
        (Collider guard, SceneObject sign) = Guard(root.Transform, width, -0.7f, 3.6f);
        return root.AddComponent(new Glass { obstacle = guard, obstacleObject = sign, player = player });
    }

    /// <summary>The guard of a wall: a collider on the obstacle layer just before it, and a sign asking for six crates.</summary>
    private static (Collider Guard, SceneObject Sign) Guard(Transform wall, float width, float z, float signHeight)
    {
        var guard = new SceneObject("Guard", wall) { Layer = Layers.Obstacle };
        guard.Transform.LocalPosition = new Vector3(0f, 0f, z);
        Collider collider = guard.AddComponent(new BoxCollider { Size = new Vector3(width, 3f, 0.3f), Center = new Vector3(0f, 1.5f, 0f) });
        // A child of the wall and not of the guard, so the component that receives both can hide
        // the sign and switch off the collider separately. It hangs 0.7 m above the given height:
        // at 3.4 for the brick wall and 4.3 for the glass.
        SceneObject sign = ModelParts.Group("Needs Six", wall, new Vector3(0f, signHeight + 0.7f, z));
        ModelParts.Part("Sign Board", sign.Transform, PrimitiveType.Box, Vector3.Zero, new Vector3(4.3f, 1f, 0.1f), Palette.White);
        for (int i = 0; i < 6; i++)
            ModelParts.Crate("Sign Crate", sign.Transform, new Vector3((i - 2.5f) * 0.65f, 0f, -0.1f), 0.45f);
        ModelParts.Part("Sign Mark", sign.Transform, PrimitiveType.Box, new Vector3(0f, -0.42f, -0.08f), new Vector3(4.3f, 0.14f, 0.05f), Palette.Pad);
        return (collider, sign);
    }

    /// <summary>Water that ends the player's run (an opponent drives on).</summary>
    public static SceneObject FailZone(Transform parent, Vector3 position, Vector3 size)
    {
        SceneObject root = Root("Fail Zone", parent, position);
        // Goes on the root because the trigger is there. No component is attached, so the layer is
        // what marks the volume as water.
        root.Layer = Layers.Fail;
        ModelParts.Part("Water", root.Transform, PrimitiveType.Box, new Vector3(0f, 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), Palette.Water);
        ModelParts.Part("Foam Near", root.Transform, PrimitiveType.Box, new Vector3(0f, 0.03f, -size.Z / 2f + 0.1f), new Vector3(size.X, 0.05f, 0.2f), Palette.White);
        ModelParts.Part("Foam Far", root.Transform, PrimitiveType.Box, new Vector3(0f, 0.03f, size.Z / 2f - 0.1f), new Vector3(size.X, 0.05f, 0.2f), Palette.White);
        // The volume is at least 1 m high even for a flat size: size.Y = 0 covers Y = 0 to 1, and
        // size.Y = 3 covers 0 to 3. The height does not change the look, which uses X and Z alone.
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size.X, MathF.Max(size.Y, 1f), size.Z), Center = new Vector3(0f, MathF.Max(size.Y, 1f) / 2f, 0f) });
        return root;
    }

    /// <summary>A hill: a ramp up, a crest and a ramp down, inside a volume on the hill layer that slows the truck.</summary>
    public static SceneObject Hill(Transform parent, Vector3 position, float length = 30f, float height = 2f, float width = RoadWidth)
    {
        SceneObject root = Root("Hill", parent, position);
        // Each ramp takes 35 % of the length and the crest the rest: 30 m gives 10.5 + 9 + 10.5.
        // The slope is height over ramp, so a shorter hill of the same height is steeper.
        float ramp = length * 0.35f, crest = length - 2f * ramp;
        Color asphalt = new(0.42f, 0.44f, 0.5f);
        SceneObject up = ModelParts.Part("Ramp Up", root.Transform, PrimitiveType.Wedge, new Vector3(0f, height / 2f, -crest / 2f - ramp / 2f), new Vector3(width, height, ramp), asphalt);
        // Follows the wedge's own mesh, because a box would put a vertical step where the slope
        // begins.
        up.AddComponent(new MeshCollider { SharedMesh = PrimitiveMeshes.Wedge });
        SceneObject top = ModelParts.Part("Crest", root.Transform, PrimitiveType.Box, new Vector3(0f, height / 2f, 0f), new Vector3(width, height, crest), asphalt);
        top.AddComponent(new BoxCollider());
        SceneObject down = ModelParts.Part("Ramp Down", root.Transform, PrimitiveType.Wedge, new Vector3(0f, height / 2f, crest / 2f + ramp / 2f), new Vector3(width, height, ramp), asphalt, Rotation.Euler(0f, 180f, 0f));
        down.AddComponent(new MeshCollider { SharedMesh = PrimitiveMeshes.Wedge });
        for (int i = -1; i <= 1; i += 2)
            ModelParts.Part("Crest Stripe", root.Transform, PrimitiveType.Box, new Vector3(i * width / 4f, height + 0.01f, 0f), new Vector3(0.4f, 0.02f, crest), Palette.Warning);
        // A separate child, because a layer holds for a whole object: the solid ramps and crest
        // stay off the hill layer, while this trigger, reaching 3 m above the crest, is on it.
        var zone = new SceneObject("Hill Zone", root.Transform) { Layer = Layers.Hill };
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, height + 3f, length), Center = new Vector3(0f, (height + 3f) / 2f, 0f) });
        return root;
    }

    /// <summary>The finish volume across the road (on the finish layer).</summary>
    public static SceneObject FinishLine(Transform parent, Vector3 position, float width = RoadWidth)
    {
        SceneObject root = Root("Finish Line", parent, position);
        // The finish volume draws nothing and consists of this layer and a trigger. Its depth of
        // 1.5 equals that of the tile row in LevelSceneBuilder.BuildTrack.
        root.Layer = Layers.Finish;
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 4f, 1.5f), Center = new Vector3(0f, 2f, 0f) });
        return root;
    }

    /// <summary>An arch that switches the truck of <paramref name="unit"/> to form <paramref name="id"/> with <paramref name="cratesCount"/> crates.</summary>
    public static VehicleChange ChangeTrigger(Transform parent, Vector3 position, VehicleChanger unit, int id, int cratesCount, float width = RoadWidth)
    {
        SceneObject root = Root("Vehicle Change", parent, position);
        Color arch = new(0.62f, 0.3f, 0.9f);
        ModelParts.Part("Arch Left", root.Transform, PrimitiveType.Box, new Vector3(-width / 2f - 0.3f, 2.2f, 0f), new Vector3(0.5f, 4.4f, 0.5f), arch);
        ModelParts.Part("Arch Right", root.Transform, PrimitiveType.Box, new Vector3(width / 2f + 0.3f, 2.2f, 0f), new Vector3(0.5f, 4.4f, 0.5f), arch);
        // The extra 1.1 m takes the beam to the pillars' outer faces: 0.3 from the road's edge to
        // a pillar's centre plus half its 0.5 thickness is 0.55 on each side.
        ModelParts.Part("Arch Top", root.Transform, PrimitiveType.Box, new Vector3(0f, 4.6f, 0f), new Vector3(width + 1.1f, 0.5f, 0.5f), arch);
        for (int i = 0; i < cratesCount; i++)
            ModelParts.Crate("Arch Crate", root.Transform, new Vector3((i - (cratesCount - 1) / 2f) * 0.7f, 5.2f, 0f), 0.55f);
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 4f, 1f), Center = new Vector3(0f, 2f, 0f) });
        return root.AddComponent(new VehicleChange { unit = unit, id = id, cratesCount = cratesCount });
    }

    /// <summary>
    /// Sets the position in world space after the parent is given, so a parent that has been moved
    /// does not shift the object. The name ends with Z rounded to whole metres: a crate at 42.3 is
    /// called Crate 42. Two objects of a kind at nearly the same Z share a name, so a name is not a
    /// unique key.
    /// </summary>
    private static SceneObject Root(string name, Transform parent, Vector3 position)
    {
        var root = new SceneObject(name + " " + position.Z.ToString("0", CultureInfo.InvariantCulture), parent);
        root.Transform.Position = position;
        return root;
    }
}
