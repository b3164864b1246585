/*
 * Dresses a level from its theme colours and length, with the track running along local z from 0
 * to the level's length. Sky writes to the camera and the global RenderSettings, while Ground,
 * Finish and Props hang new objects below the track transform they are given. Props picks the
 * spots and hands each one to Prop, which builds the model for the theme's style. The class keeps
 * no state between calls; what its methods share is the road width and the margins, so kerbs, gate
 * and props stay aligned with the road.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The ground, the road with its kerbs and lane marks, the finish gate and the props of a level's theme.</summary>
public static class SceneryBuilder
{
    /// <summary>
    /// Half of the 15 unit road. Kerbs, finish tiles, posts, banner, trigger and the nearest prop
    /// position all derive from it, but the lane marks in Ground use fixed offsets and do not
    /// follow a change.
    /// </summary>
    public const float RoadHalfWidth = 7.5f;
    /// <summary>
    /// Ground, road and props begin this far before z = 0, so there is surface behind the start.
    /// </summary>
    public const float StartMargin = 30f;
    public const float EndMargin = 60f;

    public static void Sky(Camera camera, LevelTheme theme)
    {
        Color sky = Shapes.Hex(theme.Sky);
        camera.BackgroundColor = sky;
        camera.SkyTopColor = Shapes.Hex(theme.SkyTop);
        RenderSettings.AmbientColor = Shapes.Shade(sky, -0.45f);
        // A fog distance of 0 turns fog off. Otherwise it sets in at 45 % of the distance: 100
        // gives a start of 45 and an end of 100. Fog takes the sky colour, so far objects fade
        // into the background.
        RenderSettings.Fog = theme.Fog > 0f;
        RenderSettings.FogColor = sky;
        RenderSettings.FogStart = theme.Fog * 0.45f;
        RenderSettings.FogEnd = theme.Fog;
    }

    public static void Ground(Transform track, LevelData level)
    {
        LevelTheme theme = level.Theme;
        // A level of length 200 runs from -30 to 260, which gives length 290 and mid 115. Boxes
        // are placed by their centre, hence mid.
        float from = -StartMargin, to = level.Length + EndMargin, length = to - from, mid = (from + to) / 2f;
        var ground = new SceneObject("Ground", track);
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, mid);
        // One unit thick and centred at -0.5, so the surface that carries bodies lies at y = 0.
        // The models below are offset by 0.02 down and 0.01 up, which keeps ground and road from
        // sharing a plane and flickering.
        ground.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, length) });
        Shapes.Box("Ground Model", track, new Vector3(0f, -0.52f, mid), new Vector3(160f, 1f, length + 200f), Shapes.Hex(theme.Ground));
        Shapes.Box("Road", track, new Vector3(0f, -0.49f, mid), new Vector3(RoadHalfWidth * 2f, 1f, length), Shapes.Hex(theme.Road));
        Color edge = Shapes.Hex(theme.Edge);
        Color red = new(0.92f, 0.25f, 0.22f);
        for (float z = from; z < to; z += 4f)
        {
            // The centre lies 0.3 outside the road edge and the kerb is 0.6 wide, so it covers 7.5
            // to 8.1 and touches the road without overlapping it. Each is 2 long in a step of 4,
            // leaving equal gaps.
            foreach (float x in new[] { -RoadHalfWidth - 0.3f, RoadHalfWidth + 0.3f })
                Shapes.Box("Kerb", track, new Vector3(x, 0.05f, z + 1f), new Vector3(0.6f, 0.2f, 2f), ((int)(z / 4f) & 1) == 0 ? edge : red);
        }
        for (float z = from; z < level.Length; z += 8f)
        {
            // Marks at -2.5 and 2.5 split the 15 unit road into three lanes of 5.
            foreach (float x in new[] { -2.5f, 2.5f })
                Shapes.Box("Lane Mark", track, new Vector3(x, 0.015f, z + 2f), new Vector3(0.25f, 0.02f, 3.5f), Shapes.Shade(Shapes.Hex(theme.Road), 0.5f));
        }
    }

    public static Transform Finish(Transform track, float distance)
    {
        var finish = new SceneObject("Finish", track) { Layer = Layers.Finish };
        finish.Transform.LocalPosition = new Vector3(0f, 0f, distance);
        // The trigger is 19 wide, beyond the posts at 8.3 on either side, and its centre at half
        // its height puts its foot on the ground.
        finish.AddComponent(new BoxCollider { Size = new Vector3(RoadHalfWidth * 2f + 4f, 6f, 2f), Center = new Vector3(0f, 3f, 0f), IsTrigger = true });
        int tiles = 12;
        // 15 / 12 gives square tiles of 1.25. The first is centred at x = -6.875, and the two rows
        // at z = -0.625 and 0.625 meet on the finish line.
        float w = RoadHalfWidth * 2f / tiles;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < tiles; i++)
                Shapes.Box("Finish Tile", finish.Transform, new Vector3(-RoadHalfWidth + w * (i + 0.5f), 0.02f, row * w - w / 2f), new Vector3(w, 0.02f, w), (i + row) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f));
        foreach (float side in new[] { -1f, 1f })
            Shapes.Box("Finish Post", finish.Transform, new Vector3(side * (RoadHalfWidth + 0.8f), 3f, 0f), new Vector3(0.5f, 6f, 0.5f), Color.White);
        SceneObject banner = Shapes.Box("Finish Banner", finish.Transform, new Vector3(0f, 6f, 0f), new Vector3(RoadHalfWidth * 2f + 2.2f, 1.2f, 0.3f), new Color(0.92f, 0.25f, 0.22f));
        // The offsets run from -0.45 to 0.45, fractions of the banner's size rather than track
        // units, because the checks are its children.
        for (int i = 0; i < 10; i++)
            Shapes.Box("Banner Check", banner.Transform, new Vector3(-0.45f + i * 0.1f, 0f, -0.6f), new Vector3(0.05f, 0.5f, 0.5f), i % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f));
        return finish.Transform;
    }

    /// <summary>Props on both sides of the track, placed by a generator seeded with the level so every build is the same.</summary>
    public static void Props(Transform track, LevelData level, int seed)
    {
        var random = new Random(seed);
        LevelTheme theme = level.Theme;
        Color main = Shapes.Hex(theme.PropColor), accent = Shapes.Hex(theme.PropAccent);
        var props = new SceneObject("Props", track).Transform;
        for (float z = -StartMargin; z < level.Length + EndMargin; z += 7f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Draws from the generator happen in a fixed order: x, z, size, then the turn
                // inside Prop. Adding, dropping or reordering one shifts every later prop of the
                // level. Here x lands 10.5 to 24.5 from the middle, clear of the kerbs.
                float x = side * (RoadHalfWidth + 3f + (float)random.NextDouble() * 14f);
                float dz = z + (float)random.NextDouble() * 5f;
                float size = 0.8f + (float)random.NextDouble() * 0.7f;
                Prop(props, theme.Props, new Vector3(x, 0f, dz), size, main, accent, random);
            }
        }
    }

    /// <summary>
    /// Builds one prop around a root at ground level; s scales the parts and their spacing
    /// together.
    /// </summary>
    private static void Prop(Transform parent, PropStyle style, Vector3 at, float s, Color main, Color accent, Random random)
    {
        var root = new SceneObject("Prop", parent);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Rotation.Euler(0f, (float)random.NextDouble() * 360f, 0f);
        Transform t = root.Transform;
        switch (style)
        {
            case PropStyle.Trees:
                Shapes.Solid("Trunk", t, PrimitiveType.Cylinder, new Vector3(0f, 1f * s, 0f), new Vector3(0.5f, 2f, 0.5f) * s, accent);
                Shapes.Solid("Crown", t, PrimitiveType.Sphere, new Vector3(0f, 2.8f * s, 0f), new Vector3(2.6f, 2.4f, 2.6f) * s, main);
                break;
            case PropStyle.Pines:
                Shapes.Solid("Trunk", t, PrimitiveType.Cylinder, new Vector3(0f, 0.6f * s, 0f), new Vector3(0.4f, 1.2f, 0.4f) * s, accent);
                for (int i = 0; i < 3; i++)
                    Shapes.Solid("Tier", t, PrimitiveType.Capsule, new Vector3(0f, (1.6f + i * 1.1f) * s, 0f), new Vector3(2.2f - i * 0.6f, 1.3f, 2.2f - i * 0.6f) * s, Shapes.Shade(main, i * 0.12f));
                break;
            case PropStyle.Palms:
                Shapes.Solid("Trunk", t, PrimitiveType.Cylinder, new Vector3(0f, 2f * s, 0f), new Vector3(0.35f, 4f, 0.35f) * s, accent);
                // Each leaf is centred on the trunk's top, 4 * s up, and tilted by 20 degrees
                // before its quarter turn.
                for (int i = 0; i < 4; i++)
                {
                    SceneObject leaf = Shapes.Box("Leaf", t, new Vector3(0f, 4f * s, 0f), new Vector3(0.6f, 0.12f, 3f) * s, main);
                    leaf.Transform.LocalRotation = Rotation.Euler(20f, i * 90f, 0f);
                }
                break;
            case PropStyle.Rocks:
                Shapes.Solid("Rock", t, PrimitiveType.Sphere, new Vector3(0f, 0.4f * s, 0f), new Vector3(2.4f, 1.4f, 1.8f) * s, main);
                Shapes.Solid("Pebble", t, PrimitiveType.Sphere, new Vector3(1.2f * s, 0.25f * s, 0.6f * s), new Vector3(1f, 0.7f, 0.9f) * s, accent);
                break;
            case PropStyle.Cacti:
                Shapes.Solid("Stem", t, PrimitiveType.Capsule, new Vector3(0f, 1.4f * s, 0f), new Vector3(0.7f, 1.5f, 0.7f) * s, main);
                Shapes.Solid("Arm", t, PrimitiveType.Capsule, new Vector3(0.6f * s, 1.7f * s, 0f), new Vector3(0.45f, 0.6f, 0.45f) * s, main);
                Shapes.Solid("Sand", t, PrimitiveType.Sphere, new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.3f, 1.6f) * s, accent);
                break;
            case PropStyle.Snowmen:
                Shapes.Solid("Base", t, PrimitiveType.Sphere, new Vector3(0f, 0.7f * s, 0f), new Vector3(1.5f, 1.5f, 1.5f) * s, main);
                Shapes.Solid("Head", t, PrimitiveType.Sphere, new Vector3(0f, 1.8f * s, 0f), new Vector3(0.95f, 0.95f, 0.95f) * s, main);
                Shapes.Solid("Hat", t, PrimitiveType.Cylinder, new Vector3(0f, 2.35f * s, 0f), new Vector3(0.6f, 0.5f, 0.6f) * s, accent);
                break;
            case PropStyle.Crystals:
                for (int i = 0; i < 3; i++)
                {
                    // i % 2 is 1 for the middle crystal alone, so it is 3.2 tall against 2.2 and
                    // centred higher; the outer two lean 15 degrees to opposite sides.
                    SceneObject c = Shapes.Box("Crystal", t, new Vector3((i - 1) * 0.7f * s, (1f + i % 2 * 0.5f) * s, 0f), new Vector3(0.6f, 2.2f + i % 2, 0.6f) * s, i == 1 ? accent : main);
                    c.Transform.LocalRotation = Rotation.Euler(0f, 45f, (i - 1) * 15f);
                }
                break;
            case PropStyle.Houses:
                Shapes.Box("House", t, new Vector3(0f, 1.2f * s, 0f), new Vector3(3f, 2.4f, 3f) * s, main);
                Shapes.Solid("Roof", t, PrimitiveType.Wedge, new Vector3(0f, 3f * s, 0f), new Vector3(3.3f, 1.3f, 3.3f) * s, accent);
                break;
            case PropStyle.Buoys:
                Shapes.Solid("Buoy", t, PrimitiveType.Cylinder, new Vector3(0f, 0.5f * s, 0f), new Vector3(0.9f, 1f, 0.9f) * s, main);
                Shapes.Solid("Buoy Top", t, PrimitiveType.Sphere, new Vector3(0f, 1.1f * s, 0f), new Vector3(0.6f, 0.6f, 0.6f) * s, accent);
                break;
        }
    }
}
