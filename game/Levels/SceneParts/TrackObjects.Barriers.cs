using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

public static partial class TrackObjects
{
    /// <summary>
    /// A brake platform of <paramref name="length"/> metres: the truck slows to 70 % on it, and the barriers across
    /// its far end lift only for a full load (for any other load they end the run).
    /// </summary>
    public static Platform BrakePlatform(Transform parent, Vector3 position, float length, float width = RoadWidth)
    {
        SceneObject root = Root("Platform", parent, position);
        ModelParts.Box("Deck", root.Transform, new Vector3(0f, 0.04f, 0f), new Vector3(width, 0.08f, length), Palette.Warning);
        for (int i = 0; i * 2f < length; i++)
            ModelParts.Box("Deck Stripe", root.Transform, new Vector3(0f, 0.09f, -length / 2f + 1f + i * 2f), new Vector3(width, 0.02f, 0.5f), Palette.Asphalt);
        root.AddComponent(new BoxCollider { Size = new Vector3(width, 3f, length), Center = new Vector3(0f, 1.5f, 0f), IsTrigger = true });
        int bars = Math.Max(1, (int)MathF.Round(width / 3f));
        float w = width / bars;
        for (int i = 0; i < bars; i++)
        {
            float x = -width / 2f + w * (i + 0.5f);
            var barrier = new SceneObject("Barrier " + i.ToString(CultureInfo.InvariantCulture), root.Transform) { Layer = Layers.Obstacle };
            barrier.Transform.LocalPosition = new Vector3(x, 1.1f, length / 2f - 0.4f);
            barrier.AddComponent(new BoxCollider { Size = new Vector3(w - 0.1f, 2f, 0.5f) });
            var arm = new SceneObject("Arm", barrier.Transform);
            arm.Transform.LocalPosition = new Vector3(-w / 2f + 0.2f, 0f, 0f);
            for (int s = 0; s < 4; s++)
                ModelParts.Box("Arm Stripe", arm.Transform, new Vector3((s + 0.5f) * (w - 0.4f) / 4f, 0f, 0f), new Vector3((w - 0.4f) / 4f, 0.35f, 0.25f), s % 2 == 0 ? Palette.Danger : Palette.White);
            ModelParts.Box("Post", barrier.Transform, new Vector3(-w / 2f + 0.2f, -0.5f, 0f), new Vector3(0.3f, 1.2f, 0.3f), Palette.Steel);
            barrier.AddComponent(new BarrierArm { arm = arm.Transform });
        }
        return root.AddComponent<Platform>();
    }

    /// <summary>A brick wall across the road that only a full truck breaks through; for any other load its face ends the run.</summary>
    public static Wall Wall(Transform parent, Vector3 position, float width = RoadWidth) => Barrier(parent, position, width, glass: false);

    /// <summary>A glass wall: its panes hang frozen until a full truck breaks it, then fly apart; for any other load its face ends the run.</summary>
    public static Glass GlassWall(Transform parent, Vector3 position, float width = RoadWidth) => (Glass)Barrier(parent, position, width, glass: true);

    private static Wall Barrier(Transform parent, Vector3 position, float width, bool glass)
    {
        SceneObject root = Root(glass ? "Glass Wall" : "Wall", parent, position);
        // The blocking face sits just in front of the bricks: it stops a truck that is not full.
        var block = new SceneObject("Wall Face", root.Transform) { Layer = Layers.Obstacle };
        block.Transform.LocalPosition = new Vector3(0f, 1.5f, -0.9f);
        BoxCollider face = block.AddComponent(new BoxCollider { Size = new Vector3(width, 3f, 0.4f) });
        SceneObject sign = ModelParts.Box("Full Load Sign", root.Transform, new Vector3(0f, 3.6f, -0.7f), new Vector3(2.6f, 0.9f, 0.1f), Palette.Danger);
        for (int i = 0; i < 6; i++)
            ModelParts.Box("Sign Crate", sign.Transform, new Vector3(-0.31f + (i % 3) * 0.31f, i < 3 ? 0.22f : -0.22f, -0.6f), new Vector3(0.25f, 0.35f, 0.5f), Palette.Crate);

        int columns = Math.Max(1, (int)MathF.Round(width / 1.5f));
        float cw = width / columns;
        int rows = glass ? 1 : 3;
        float rh = glass ? 2.8f : 1f;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var piece = new SceneObject(glass ? "Pane" : "Brick", root.Transform);
                float offset = !glass && r % 2 == 1 ? cw * 0.25f : 0f;
                piece.Transform.LocalPosition = new Vector3(-width / 2f + cw * (c + 0.5f) + offset - (offset > 0 && c == columns - 1 ? cw * 0.5f : 0f), rh * (r + 0.5f), 0f);
                var size = new Vector3(cw - 0.06f, rh - 0.04f, 0.5f);
                piece.AddComponent(new BoxCollider { Size = size });
                piece.AddComponent(new Rigidbody { Mass = glass ? 1f : 4f });
                Color color = glass ? Palette.Pane : ((r + c) % 2 == 0 ? Palette.Brick : Palette.BrickDark);
                ModelParts.Solid("Model", piece.Transform, PrimitiveType.Box, Vector3.Zero, size, color, glass ? "Transparent" : "Standard");
            }
        }
        return glass
            ? root.AddComponent(new Glass { obstacle = face, obstacleObject = sign })
            : root.AddComponent(new Wall { obstacle = face, obstacleObject = sign });
    }

    /// <summary>
    /// A low bridge that ends the run of a truck whose load meets the condition (for example
    /// <see cref="ComparisonType.GreaterOrEqual"/> 3: three crates or more); its sign shows the crate count.
    /// Its stone is a lighter shade of <paramref name="road"/>.
    /// </summary>
    public static Obstacle LoadGate(Transform parent, Vector3 position, ComparisonType type, int value, float width = RoadWidth, Color? road = null)
    {
        SceneObject root = Root("Low Bridge", parent, position);
        float halfWidth = width / 2f;
        Color stone = Palette.Shade(road ?? Palette.Road, 0.35f);
        foreach (float x in new[] { -halfWidth - 0.6f, halfWidth + 0.6f })
            ModelParts.Box("Pillar", root.Transform, new Vector3(x, 1.9f, 0f), new Vector3(1f, 3.8f, 1.4f), stone);
        ModelParts.Box("Deck", root.Transform, new Vector3(0f, 3.35f, 0f), new Vector3(width + 2.2f, 0.9f, 1.6f), stone);
        for (int i = 0; i < (int)(width / 1.2f); i++)
            ModelParts.Box("Deck Stripe", root.Transform, new Vector3(-halfWidth + 0.6f + i * 1.2f, 2.88f, -0.81f), new Vector3(0.6f, 0.2f, 0.02f), i % 2 == 0 ? Palette.Warning : Palette.Asphalt);
        // The hanging sign shows how many crates the bridge lets through.
        SceneObject sign = ModelParts.Box("Load Sign", root.Transform, new Vector3(0f, 4.3f, -0.85f), new Vector3(2.4f, 0.8f, 0.1f), Palette.Danger);
        int limit = Math.Clamp(value, 0, 6);
        for (int i = 0; i < limit; i++)
            ModelParts.Box("Sign Crate", sign.Transform, new Vector3(-0.375f + i * 0.15f, 0f, -0.6f), new Vector3(0.11f, 0.45f, 0.5f), Palette.Crate);
        // The loaded truck's crates reach the deck: the volume under it stops a truck whose load meets the condition.
        var under = new SceneObject("Clearance", root.Transform) { Layer = Layers.Obstacle };
        under.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        under.AddComponent(new BoxCollider { Size = new Vector3(width, 2f, 1.2f) });
        return root.AddComponent(new Obstacle { conditionType = type, conditionValue = value });
    }

    /// <summary>A striped block that ends the run of any truck that hits it, whatever it carries.</summary>
    public static SceneObject Block(Transform parent, Vector3 position, float width = 3f, float depth = 1f)
    {
        SceneObject root = Root("Block", parent, position);
        var obj = new SceneObject("Barrier", root.Transform) { Layer = Layers.Obstacle };
        obj.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        obj.AddComponent(new BoxCollider { Size = new Vector3(width, 1.5f, depth) });
        int n = Math.Max(1, (int)MathF.Round(width / 0.8f));
        for (int i = 0; i < n; i++)
            ModelParts.Box("Stripe", obj.Transform, new Vector3(-width / 2f + width / n * (i + 0.5f), 0f, 0f), new Vector3(width / n, 1.5f, depth), i % 2 == 0 ? Palette.Danger : Palette.White);
        ModelParts.Box("Top", obj.Transform, new Vector3(0f, 0.8f, 0f), new Vector3(width, 0.12f, depth + 0.1f), Palette.Steel);
        return root;
    }
}
