/*
 * Builds the scene objects for a level's track, one spec per call to Build, which picks a private
 * method by the spec's runtime type. Apart from Coins, those methods start with Root, which places
 * a numbered object at the spec's X and Z, and then hang boxes, colliders and game components
 * below it in coordinates local to that root. Visible parts come from Shapes, while colliders are
 * sized separately, so a change to one usually needs a matching change to the other. The builder
 * carries the theme's road and water colours, a running number for names and one water texture
 * from call to call.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Turns the track objects of a level file into scene objects with their components.</summary>
public sealed class TrackObjectBuilder(Transform parent, LevelTheme theme)
{
    private static readonly Color CrateColor = new(0.93f, 0.62f, 0.25f);
    private static readonly Color CoinGold = new(1f, 0.8f, 0.12f);
    private static readonly Color Warning = new(0.98f, 0.78f, 0.1f);
    private static readonly Color Danger = new(0.93f, 0.22f, 0.2f);
    private static readonly Color Stripe = new(0.97f, 0.97f, 0.97f);
    private static readonly Color DropGreen = new(0.3f, 0.85f, 0.45f);

    private readonly Transform _parent = parent;
    private readonly Color _water = Shapes.Hex(theme.Water);
    private readonly Color _road = Shapes.Hex(theme.Road);
    /// <summary>
    /// Made by the first Water call and reused by later ones; its pattern depends only on _water,
    /// which is fixed for the life of the builder.
    /// </summary>
    private Texture2D? _waterTexture;
    /// <summary>
    /// Runs across all kinds, so a crate followed by a wall gives "Crate 0" and "Wall 1"; each
    /// single coin also takes a number.
    /// </summary>
    private int _count;

    public void Build(TrackObjectSpec spec)
    {
        // A new spec type needs its own case here, or the load stops with the exception in the
        // default branch.
        switch (spec)
        {
            case CrateSpec c: Crate(c); break;
            case PlacementSpec p: Placement(p); break;
            case CoinsSpec c: Coins(c); break;
            case PlatformSpec p: Platform(p); break;
            case WallSpec w: Wall(w); break;
            case ObstacleSpec o: Obstacle(o); break;
            case BlockSpec b: Block(b); break;
            case HillSpec h: Hill(h); break;
            case WaterSpec w: Water(w); break;
            case GapSpec g: Gap(g); break;
            default: throw new LevelFormatException($"No builder for {spec.GetType().Name}.");
        }
    }

    /// <summary>
    /// The y argument lifts the root itself, so children of a raised root must be measured from
    /// that height and not from the road.
    /// </summary>
    private SceneObject Root(string kind, TrackObjectSpec spec, float y = 0f)
    {
        var obj = new SceneObject(kind + " " + (_count++).ToString(CultureInfo.InvariantCulture), _parent);
        obj.Transform.LocalPosition = new Vector3(spec.X, y, spec.Z);
        return obj;
    }

    private void Crate(CrateSpec spec)
    {
        SceneObject root = Root("Crate", spec, 0.8f);
        Transform model = new SceneObject("Model", root.Transform).Transform;
        // Only the look is limited: a count of 5 shows three boxes and a count of 0 still shows
        // one, while the Crate component below receives the real count.
        int shown = Math.Clamp(spec.Count, 1, 3);
        for (int i = 0; i < shown; i++)
        {
            // Boxes are 0.8 tall and step up by 0.85, which leaves a thin gap between them.
            SceneObject box = Shapes.Box("Box " + i, model, new Vector3(0f, i * 0.85f, 0f), new Vector3(1.1f, 0.8f, 1.1f), CrateColor);
            // The band is a child of the scaled box, so its size is a fraction of it: 1.04 times
            // 1.1 is about 1.14 wide, just enough to stand out from the sides.
            Shapes.Box("Band", box.Transform, Vector3.Zero, new Vector3(1.04f, 0.22f, 1.04f), Shapes.Shade(CrateColor, -0.3f));
        }
        // The root is at 0.8, so the trigger's centre lies at 1.4 and it reaches from -0.1 to 2.9,
        // whatever number of boxes is shown.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 3f, 1.6f), IsTrigger = true, Center = new Vector3(0f, 0.6f, 0f) });
        root.AddComponent(new Crate { count = spec.Count, rotSpeed = 60f });
    }

    private void Placement(PlacementSpec spec)
    {
        SceneObject root = Root("Placement", spec);
        Transform model = new SceneObject("Model", root.Transform).Transform;
        Shapes.Box("Pad", model, new Vector3(0f, 0.03f, 0f), new Vector3(4.2f, 0.06f, 3.2f), DropGreen);
        // Its top lies at 0.08 against 0.06 for the outer pad, so the two faces don't share a
        // plane and flicker.
        Shapes.Box("Pad Inner", model, new Vector3(0f, 0.05f, 0f), new Vector3(3.4f, 0.06f, 2.4f), Shapes.Shade(DropGreen, 0.45f));
        SceneObject crate = Shapes.Box("Delivered Crate", root.Transform, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.9f, 1f), CrateColor);
        // The single crate and the stack both start hidden and are handed to the Placement
        // component by reference.
        crate.SetActive(false);
        var stack = new SceneObject("Delivered Stack", root.Transform);
        // The remainder picks the column and the integer division the row: box 4 gets x = 0 and y
        // = 0.5 + 0.95 = 1.45. There are six boxes whatever the spec's count is.
        for (int i = 0; i < 6; i++)
            Shapes.Box("Stack Box " + i, stack.Transform, new Vector3((i % 3 - 1) * 1.05f, 0.5f + i / 3 * 0.95f, 0f), new Vector3(1f, 0.9f, 1f), CrateColor);
        stack.SetActive(false);
        var sign = new SceneObject("Sign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The wedge is turned upside down by the half turn about Z, with the tail box above it, so
        // the sign points at the pad.
        Shapes.Solid("Arrow", sign.Transform, PrimitiveType.Wedge, new Vector3(0f, 1.6f, 0f), new Vector3(1f, 0.9f, 0.3f), DropGreen)
            .Transform.LocalRotation = Rotation.Euler(0f, 0f, 180f);
        Shapes.Box("Arrow Tail", sign.Transform, new Vector3(0f, 2.35f, 0f), new Vector3(0.45f, 0.7f, 0.3f), DropGreen);
        root.AddComponent(new BoxCollider { Size = new Vector3(4.2f, 3f, 3.2f), IsTrigger = true, Center = new Vector3(0f, 1.5f, 0f) });
        // The delay is taken from the pad's position along the track, so pads at different Z get
        // different values.
        root.AddComponent(new Placement { count = spec.Count, crate = crate, crateStack = stack, sign = sign.Transform, delay = spec.Z });
    }

    private void Coins(CoinsSpec spec)
    {
        // Coins have no common root: each is its own object under the level parent, worth 1. With
        // Z = 10 and a spacing of 2, coin 3 stands at Z = 16. A count of zero builds nothing.
        for (int i = 0; i < spec.Count; i++)
        {
            var obj = new SceneObject("Coin " + (_count++).ToString(CultureInfo.InvariantCulture), _parent);
            obj.Transform.LocalPosition = new Vector3(spec.X, 1.1f, spec.Z + i * spec.Spacing);
            // Each coin starts 25 degrees further round than the one before, so a row does not
            // turn in step.
            obj.Transform.LocalRotation = Rotation.Euler(0f, i * 25f, 0f);
            SceneObject disc = Shapes.Solid("Model", obj.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), CoinGold);
            // The cylinder is flat along its Y axis; this tilt stands it on edge. It is applied to
            // the model child, which leaves the coin object's own rotation a plain turn about Y.
            disc.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            obj.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 2.4f, 1.2f), IsTrigger = true });
            obj.AddComponent(new Coins { count = 1, rotSpeed = 180f });
        }
    }

    private void Platform(PlatformSpec spec)
    {
        SceneObject root = Root("Platform", spec);
        Shapes.Box("Deck", root.Transform, new Vector3(0f, 0.04f, 0f), new Vector3(spec.Width, 0.08f, spec.Length), Warning);
        // Stripes are centred 1, 3, 5 and so on from the near end: a length of 6 gives three, at
        // -2, 0 and 2.
        for (int i = 0; i * 2f < spec.Length; i++)
            Shapes.Box("Deck Stripe", root.Transform, new Vector3(0f, 0.09f, -spec.Length / 2f + 1f + i * 2f), new Vector3(spec.Width, 0.02f, 0.5f), new Color(0.15f, 0.15f, 0.17f));
        root.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, 3f, spec.Length), Center = new Vector3(0f, 1.5f, 0f), IsTrigger = true });
        // Barriers at the far end: the platform opens them for a full truck only.
        int bars = Math.Max(1, (int)MathF.Round(spec.Width / 3f));
        // Bars are about 3 wide and then stretched or squeezed to fill the width exactly: a width
        // of 8 gives three bars of 2.67. The minimum of one keeps this division valid on a very
        // narrow platform.
        float w = spec.Width / bars;
        for (int i = 0; i < bars; i++)
        {
            // Centre of bar i, counted from the left edge: a width of 6 with two bars gives -1.5
            // and 1.5.
            float x = -spec.Width / 2f + w * (i + 0.5f);
            var barrier = new SceneObject("Barrier " + i, root.Transform) { Layer = Layers.Obstacle };
            barrier.Transform.LocalPosition = new Vector3(x, 1.1f, spec.Length / 2f - 0.4f);
            barrier.AddComponent(new BoxCollider { Size = new Vector3(w - 0.1f, 2f, 0.5f) });
            // The arm's origin is at the post, not in the middle of the bar, so turning the arm
            // swings it about its end. The stripes therefore run from x = 0 towards positive x.
            var arm = new SceneObject("Arm", barrier.Transform);
            arm.Transform.LocalPosition = new Vector3(-w / 2f + 0.2f, 0f, 0f);
            // Four equal stripes cover the bar less 0.4; for a bar of 3 each is 0.65 long.
            for (int s = 0; s < 4; s++)
                Shapes.Box("Arm Stripe", arm.Transform, new Vector3((s + 0.5f) * (w - 0.4f) / 4f, 0f, 0f), new Vector3((w - 0.4f) / 4f, 0.35f, 0.25f), s % 2 == 0 ? Danger : Stripe);
            Shapes.Box("Post", barrier.Transform, new Vector3(-w / 2f + 0.2f, -0.5f, 0f), new Vector3(0.3f, 1.2f, 0.3f), new Color(0.3f, 0.3f, 0.34f));
            barrier.AddComponent(new BarrierLift { arm = arm.Transform });
        }
        // Attached last, when the barriers already exist below the root.
        root.AddComponent<Platform>();
    }

    private void Wall(WallSpec spec)
    {
        SceneObject root = Root(spec.Glass ? "Glass Wall" : "Wall", spec);
        // The blocking face sits just in front of the bricks: it stops a truck that is not full.
        var block = new SceneObject("Wall Face", root.Transform) { Layer = Layers.Obstacle };
        // With a depth of 0.4 the face covers z from -1.1 to -0.7, clear of the pieces, whose
        // front is at -0.25.
        block.Transform.LocalPosition = new Vector3(0f, 1.5f, -0.9f);
        BoxCollider face = block.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, 3f, 0.4f) });
        SceneObject sign = Shapes.Box("Full Load Sign", root.Transform, new Vector3(0f, 3.6f, -0.7f), new Vector3(2.6f, 0.9f, 0.1f), Danger);
        // Positions and sizes are fractions of the scaled sign: 0.25 of its 2.6 width makes a
        // crate 0.65 wide. The first three form the upper row, the rest the lower one.
        for (int i = 0; i < 6; i++)
            Shapes.Box("Sign Crate", sign.Transform, new Vector3(-0.31f + (i % 3) * 0.31f, i < 3 ? 0.22f : -0.22f, -0.6f), new Vector3(0.25f, 0.35f, 0.5f), CrateColor);

        // Columns are about 1.5 wide and fill the width exactly: 7 gives round(4.67) = 5 columns
        // of 1.4. At least one is made, so the division below can't be by zero.
        int columns = Math.Max(1, (int)MathF.Round(spec.Width / 1.5f));
        float cw = spec.Width / columns;
        // Glass is a single row of tall panes; bricks are three rows of height 1, which match the
        // 3 high blocking face.
        int rows = spec.Glass ? 1 : 3;
        float rh = spec.Glass ? 2.8f : 1f;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var piece = new SceneObject(spec.Glass ? "Pane" : "Brick", root.Transform);
                // Only the middle brick row is shifted, so its joints don't line up with those
                // above and below. Glass has no shift.
                float offset = !spec.Glass && r % 2 == 1 ? cw * 0.25f : 0f;
                piece.Transform.LocalPosition = new Vector3(-spec.Width / 2f + cw * (c + 0.5f) + offset - (offset > 0 && c == columns - 1 ? cw * 0.5f : 0f), rh * (r + 0.5f), 0f);
                var size = new Vector3(cw - 0.06f, rh - 0.04f, 0.5f);
                piece.AddComponent(new BoxCollider { Size = size });
                // Each piece has a body of its own, so pieces can move apart one by one; a pane
                // has a quarter of a brick's mass.
                piece.AddComponent(new Rigidbody { Mass = spec.Glass ? 1f : 4f });
                // Bricks alternate two reds like a chessboard. The pane colour has an alpha of
                // 0.55, which is why its model is given the transparent shader.
                Color color = spec.Glass
                    ? new Color(0.6f, 0.9f, 1f, 0.55f)
                    : ((r + c) % 2 == 0 ? new Color(0.85f, 0.36f, 0.25f) : new Color(0.78f, 0.3f, 0.22f));
                Shapes.Solid("Model", piece.Transform, PrimitiveType.Box, Vector3.Zero, size, color, spec.Glass ? "Transparent" : "Standard");
            }
        }
        // Both components receive the blocking collider and the sign, so the two references must
        // stay valid after this method ends.
        if (spec.Glass) root.AddComponent(new Glass { obstacle = face, obstacleObject = sign });
        else root.AddComponent(new Wall { obstacle = face, obstacleObject = sign });
    }

    private void Obstacle(ObstacleSpec spec)
    {
        SceneObject root = Root("Low Bridge", spec);
        float halfWidth = spec.Width / 2f;
        Color stone = Shapes.Shade(_road, 0.35f);
        // A pillar is 1 wide, so its inner side stands 0.1 outside the spec's width and the
        // passage stays fully open.
        foreach (float x in new[] { -halfWidth - 0.6f, halfWidth + 0.6f })
            Shapes.Box("Pillar", root.Transform, new Vector3(x, 1.9f, 0f), new Vector3(1f, 3.8f, 1.4f), stone);
        // The extra 2.2 carries the deck to the outer sides of both pillars. Its underside is at
        // 3.35 - 0.45 = 2.9.
        Shapes.Box("Deck", root.Transform, new Vector3(0f, 3.35f, 0f), new Vector3(spec.Width + 2.2f, 0.9f, 1.6f), stone);
        // The count is cut down to whole stripes: a width of 7 gives 5. They sit at z = -0.81,
        // just in front of the deck's face at -0.8.
        for (int i = 0; i < (int)(spec.Width / 1.2f); i++)
            Shapes.Box("Deck Stripe", root.Transform, new Vector3(-halfWidth + 0.6f + i * 1.2f, 2.88f, -0.81f), new Vector3(0.6f, 0.2f, 0.02f), i % 2 == 0 ? Warning : new Color(0.15f, 0.15f, 0.17f));
        // The hanging sign shows how many crates the bridge lets through.
        SceneObject sign = Shapes.Box("Load Sign", root.Transform, new Vector3(0f, 4.3f, -0.85f), new Vector3(2.4f, 0.8f, 0.1f), Danger);
        // The sign has room for six crates, so a value of 9 draws six, while the component still
        // compares against 9.
        int limit = Math.Clamp(spec.Value, 0, 6);
        for (int i = 0; i < limit; i++)
            Shapes.Box("Sign Crate", sign.Transform, new Vector3(-0.375f + i * 0.15f, 0f, -0.6f), new Vector3(0.11f, 0.45f, 0.5f), CrateColor);
        // The loaded truck's crates reach the deck: the volume under it stops a truck whose load meets the condition.
        var under = new SceneObject("Clearance", root.Transform) { Layer = Layers.Obstacle };
        // Covers heights 0.9 to 2.9, so it ends exactly at the deck's underside; move both
        // together.
        under.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        under.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, 2f, 1.2f) });
        root.AddComponent(new Obstacle { conditionType = spec.Condition, conditionValue = spec.Value });
    }

    private void Block(BlockSpec spec)
    {
        // A block gets no game component; its collider on the obstacle layer is all there is to
        // it.
        SceneObject root = Root("Block", spec);
        var obj = new SceneObject("Barrier", root.Transform) { Layer = Layers.Obstacle };
        obj.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        obj.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, 1.5f, spec.Depth) });
        // Stripes are about 0.8 wide and fill the width exactly: a width of 4 gives five.
        int n = Math.Max(1, (int)MathF.Round(spec.Width / 0.8f));
        for (int i = 0; i < n; i++)
            Shapes.Box("Stripe", obj.Transform, new Vector3(-spec.Width / 2f + spec.Width / n * (i + 0.5f), 0f, 0f), new Vector3(spec.Width / n, 1.5f, spec.Depth), i % 2 == 0 ? Danger : Stripe);
        Shapes.Box("Top", obj.Transform, new Vector3(0f, 0.8f, 0f), new Vector3(spec.Width, 0.12f, spec.Depth + 0.1f), new Color(0.3f, 0.3f, 0.34f));
    }

    private void Hill(HillSpec spec)
    {
        SceneObject root = Root("Hill", spec);
        // The length is split into three equal parts: ramp up, flat crest, ramp down. With length
        // 12 and height 3, the ramp is 4, the slope 5 and the angle about 36.9 degrees.
        float ramp = spec.Length / 3f;
        float angle = MathF.Atan2(spec.Height, ramp) * Mathf.Rad2Deg;
        float slope = MathF.Sqrt(ramp * ramp + spec.Height * spec.Height);
        Color hill = Shapes.Shade(_road, 0.12f);
        const float thickness = 1f;
        foreach (int dir in new[] { -1, 1 })
        {
            // Each ramp's top face runs from the road to the hill's crest.
            var part = new SceneObject(dir < 0 ? "Ramp Up" : "Ramp Down", root.Transform);
            // A negative turn about X raises the far end, which makes the near ramp climb; the far
            // ramp is its mirror image.
            Quaternion q = Rotation.Euler(dir < 0 ? -angle : angle, 0f, 0f);
            var mid = new Vector3(0f, spec.Height / 2f, dir < 0 ? -spec.Length / 2f + ramp / 2f : spec.Length / 2f - ramp / 2f);
            // The point mid lies on the driving surface. The slab is pushed down by half its
            // thickness along its own tilted normal, so that its top face, not its middle, passes
            // through that point.
            part.Transform.LocalPosition = mid - Vector3.Transform(Vector3.UnitY, q) * (thickness / 2f);
            part.Transform.LocalRotation = q;
            // The extra 0.3 makes the ramp run slightly into the crest and the road, so that no
            // seam opens where they meet.
            part.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, thickness, slope + 0.3f) });
            Shapes.Box("Model", part.Transform, Vector3.Zero, new Vector3(spec.Width, thickness, slope + 0.3f), hill);
        }
        var top = new SceneObject("Crest", root.Transform);
        top.Transform.LocalPosition = new Vector3(0f, spec.Height - thickness / 2f, 0f);
        top.AddComponent(new BoxCollider { Size = new Vector3(spec.Width, thickness, ramp + 0.2f) });
        Shapes.Box("Model", top.Transform, Vector3.Zero, new Vector3(spec.Width, thickness, ramp + 0.2f), hill);
        Shapes.Box("Crest Line", top.Transform, new Vector3(0f, thickness / 2f + 0.01f, 0f), new Vector3(spec.Width, 0.02f, 0.4f), Warning);
        // Reaches from the road to 3 above the crest, over the whole length of the hill.
        Shapes.Volume("Hill Zone", root.Transform, new Vector3(0f, spec.Height / 2f + 1.5f, 0f), new Vector3(spec.Width, spec.Height + 3f, spec.Length), trigger: true, Layers.Hill);
    }

    private void Water(WaterSpec spec)
    {
        SceneObject root = Root("Water", spec);
        _waterTexture ??= Texture2D.Pattern(32, 32, (x, y) =>
        {
            // The inner sine bends the bands from row to row; the result stays between 0 and 1,
            // and the two limits below turn it into three flat shades.
            float wave = 0.5f + 0.5f * MathF.Sin((x + 3f * MathF.Sin(y * 0.4f)) * 0.4f);
            return wave > 0.85f ? Shapes.Shade(_water, 0.45f) : wave > 0.6f ? Shapes.Shade(_water, 0.15f) : _water;
        }, "water");
        // White, so that the texture's own colours are not tinted.
        SceneObject surface = Shapes.Box("Surface", root.Transform, new Vector3(0f, 0.04f, 0f), new Vector3(spec.Width, 0.04f, spec.Length), Color.White);
        Renderer renderer = surface.GetComponent<Renderer>()!;
        Material material = renderer.Material!;
        material.MainTexture = _waterTexture;
        // One repeat covers 4 units, so the waves keep their size on any pool: 8 by 12 gives 2 by
        // 3 repeats.
        material.MainTextureScale = new Vector2(spec.Width / 4f, spec.Length / 4f);
        surface.AddComponent(new WaterScroll { WaterRenderer = renderer, scrollSpeed1 = -0.07f, scrollSpeed2 = -0.05f });
        FailZone(root, spec);
    }

    private void Gap(GapSpec spec)
    {
        SceneObject root = Root("Gap", spec);
        // Nothing is cut out of the road: the hole is a dark slab just above it, and the fail zone
        // is what makes it a hazard.
        Shapes.Box("Hole", root.Transform, new Vector3(0f, 0.03f, 0f), new Vector3(spec.Width, 0.04f, spec.Length), new Color(0.08f, 0.06f, 0.1f));
        Shapes.Box("Edge Near", root.Transform, new Vector3(0f, 0.05f, -spec.Length / 2f), new Vector3(spec.Width, 0.04f, 0.3f), Warning);
        Shapes.Box("Edge Far", root.Transform, new Vector3(0f, 0.05f, spec.Length / 2f), new Vector3(spec.Width, 0.04f, 0.3f), Warning);
        FailZone(root, spec);
    }

    /// <summary>
    /// Takes the base spec type, so water and gaps share it. The trigger stands on the road, from 0
    /// to 1.2 high.
    /// </summary>
    private static void FailZone(SceneObject root, FailZoneSpec spec) =>
        Shapes.Volume("Fail Zone", root.Transform, new Vector3(0f, 0.6f, 0f), new Vector3(spec.Width, 1.2f, spec.Length), trigger: true, Layers.Fail);
}
