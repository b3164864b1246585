/*
 * Dresses a level from its theme: Sky sets the camera's background and the scene-wide ambient
 * light and fog, Ground lays one collider and the visible strip, and Props scatters models beside
 * it. The three entry points do not call one another. Ground and Props share the margins, so both
 * cover the track from 30 before z = 0 to 60 past the level's length. Props passes its seeded
 * generator on to Prop, so both methods draw from a single sequence.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The sky, the ground, the road with its kerbs and lane marks, and the props of a level's theme.</summary>
public static class SceneryBuilder
{
    /// <summary>
    /// Kerbs and props are placed outward from this value, but the lane marks in Ground use fixed
    /// offsets and do not follow a change here.
    /// </summary>
    public const float RoadHalfWidth = 7.5f;
    public const float StartMargin = 30f;
    public const float EndMargin = 60f;

    public static void Sky(Camera camera, LevelTheme theme)
    {
        Color sky = Palette.Hex(theme.Sky);
        camera.BackgroundColor = sky;
        camera.SkyTopColor = Palette.Hex(theme.SkyTop);
        RenderSettings.AmbientColor = Palette.Shade(sky, -0.45f);
        RenderSettings.Fog = theme.Fog > 0f;
        // Fog shares the background's colour, so distant objects fade into the sky rather than
        // into a visible band.
        RenderSettings.FogColor = sky;
        // A theme.Fog of 200 gives haze from 90 to 200; zero or less has already switched fog off
        // above.
        RenderSettings.FogStart = theme.Fog * 0.45f;
        RenderSettings.FogEnd = theme.Fog;
    }

    /// <summary>
    /// Lays the strip along +z. For a level 300 long it runs from -30 to 360, so length is 390 and
    /// mid is 165.
    /// </summary>
    public static void Ground(Transform track, LevelData level)
    {
        LevelTheme theme = level.Theme;
        float from = -StartMargin, to = level.Length + EndMargin, length = to - from, mid = (from + to) / 2f;
        var ground = new SceneObject("Ground", track);
        // The collider is 1 thick and centred at -0.5, which puts the driving surface exactly at y
        // = 0, the height at which track objects are placed.
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, mid);
        ground.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, length) });
        // The visible tops are kept at different heights so the surfaces do not flicker through
        // each other: ground at -0.02, road at 0.01, lane marks at 0.025. The extra 200 of length
        // carries the ground 100 beyond the collider at both ends.
        ModelParts.Box("Ground Model", track, new Vector3(0f, -0.52f, mid), new Vector3(160f, 1f, length + 200f), Palette.Hex(theme.Ground));
        ModelParts.Box("Road", track, new Vector3(0f, -0.49f, mid), new Vector3(RoadHalfWidth * 2f, 1f, length), Palette.Hex(theme.Road));
        // The kerbs and lane marks never move (merged once, at load, for drawing); the ground and the road stay apart,
        // drawn after everything that stands on them.
        Color edge = Palette.Hex(theme.Edge);
        Color red = Palette.Lose;
        // Blocks 2 long every 4 leave equal gaps. Their centres at ±7.8 and width of 0.6 put the
        // inner face right on the road's edge at 7.5.
        for (float z = from; z < to; z += 4f)
        {
            foreach (float x in new[] { -RoadHalfWidth - 0.3f, RoadHalfWidth + 0.3f })
                ModelParts.Box("Kerb", track, new Vector3(x, 0.05f, z + 1f), new Vector3(0.6f, 0.2f, 2f), ((int)(z / 4f) & 1) == 0 ? edge : red).IsStatic = true;
        }
        // Marks at ±2.5 split the 15 wide road into three lanes of 5. They stop at the level's
        // length, while the kerbs continue through the end margin.
        for (float z = from; z < level.Length; z += 8f)
        {
            foreach (float x in new[] { -2.5f, 2.5f })
                ModelParts.Box("Lane Mark", track, new Vector3(x, 0.015f, z + 2f), new Vector3(0.25f, 0.02f, 3.5f), Palette.Shade(Palette.Hex(theme.Road), 0.5f)).IsStatic = true;
        }
    }

    /// <summary>Props on both sides of the track, placed by a generator seeded with the level so every build is the same.</summary>
    public static void Props(Transform track, LevelData level, int seed)
    {
        // The sequence is consumed in a fixed order: offset, z jitter, size, then the turn inside
        // Prop. Adding, removing or reordering a draw changes the layout of existing levels for
        // the same seed.
        var random = new Random(seed);
        LevelTheme theme = level.Theme;
        Color main = Palette.Hex(theme.PropColor), accent = Palette.Hex(theme.PropAccent);
        // Nothing moves or leaves them: the window merges them into a few meshes once, at load.
        var props = new SceneObject("Props", track) { IsStatic = true }.Transform;
        for (float z = -StartMargin; z < level.Length + EndMargin; z += 7f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The distance from the centre line falls between 10.5 and 24.5, mirrored by side.
                float x = side * (RoadHalfWidth + 3f + (float)random.NextDouble() * 14f);
                float dz = z + (float)random.NextDouble() * 5f;
                float size = 0.8f + (float)random.NextDouble() * 0.7f;
                Prop(props, theme.Props, new Vector3(x, 0f, dz), size, main, accent, random);
            }
        }
    }

    /// <summary>
    /// Builds one prop under an unscaled root, so s has to be multiplied into the parts' offsets as
    /// well as their sizes to keep them joined. A style without a case leaves an empty root and
    /// raises no error.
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
                ModelParts.Solid("Trunk", t, PrimitiveType.Cylinder, new Vector3(0f, 1f * s, 0f), new Vector3(0.5f, 2f, 0.5f) * s, accent);
                ModelParts.Solid("Crown", t, PrimitiveType.Sphere, new Vector3(0f, 2.8f * s, 0f), new Vector3(2.6f, 2.4f, 2.6f) * s, main);
                break;
            case PropStyle.Pines:
                ModelParts.Solid("Trunk", t, PrimitiveType.Cylinder, new Vector3(0f, 0.6f * s, 0f), new Vector3(0.4f, 1.2f, 0.4f) * s, accent);
                // Going up, the tiers sit at 1.6, 2.7 and 3.8 and narrow from 2.2 to 1.6 to 1.0,
                // all times s.
                for (int i = 0; i < 3; i++)
                    ModelParts.Solid("Tier", t, PrimitiveType.Capsule, new Vector3(0f, (1.6f + i * 1.1f) * s, 0f), new Vector3(2.2f - i * 0.6f, 1.3f, 2.2f - i * 0.6f) * s, Palette.Shade(main, i * 0.12f));
                break;
            case PropStyle.Palms:
                ModelParts.Solid("Trunk", t, PrimitiveType.Cylinder, new Vector3(0f, 2f * s, 0f), new Vector3(0.35f, 4f, 0.35f) * s, accent);
                for (int i = 0; i < 4; i++)
                {
                    SceneObject leaf = ModelParts.Box("Leaf", t, new Vector3(0f, 4f * s, 0f), new Vector3(0.6f, 0.12f, 3f) * s, main);
                    // Box takes no rotation, so the quarter turns that fan the four leaves are
                    // applied afterwards.
                    leaf.Transform.LocalRotation = Rotation.Euler(20f, i * 90f, 0f);
                }
                break;
            case PropStyle.Rocks:
                ModelParts.Solid("Rock", t, PrimitiveType.Sphere, new Vector3(0f, 0.4f * s, 0f), new Vector3(2.4f, 1.4f, 1.8f) * s, main);
                ModelParts.Solid("Pebble", t, PrimitiveType.Sphere, new Vector3(1.2f * s, 0.25f * s, 0.6f * s), new Vector3(1f, 0.7f, 0.9f) * s, accent);
                break;
            case PropStyle.Cacti:
                ModelParts.Solid("Stem", t, PrimitiveType.Capsule, new Vector3(0f, 1.4f * s, 0f), new Vector3(0.7f, 1.5f, 0.7f) * s, main);
                ModelParts.Solid("Arm", t, PrimitiveType.Capsule, new Vector3(0.6f * s, 1.7f * s, 0f), new Vector3(0.45f, 0.6f, 0.45f) * s, main);
                ModelParts.Solid("Sand", t, PrimitiveType.Sphere, new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.3f, 1.6f) * s, accent);
                break;
            case PropStyle.Snowmen:
                ModelParts.Solid("Base", t, PrimitiveType.Sphere, new Vector3(0f, 0.7f * s, 0f), new Vector3(1.5f, 1.5f, 1.5f) * s, main);
                ModelParts.Solid("Head", t, PrimitiveType.Sphere, new Vector3(0f, 1.8f * s, 0f), new Vector3(0.95f, 0.95f, 0.95f) * s, main);
                ModelParts.Solid("Hat", t, PrimitiveType.Cylinder, new Vector3(0f, 2.35f * s, 0f), new Vector3(0.6f, 0.5f, 0.6f) * s, accent);
                break;
            case PropStyle.Crystals:
                for (int i = 0; i < 3; i++)
                {
                    // The middle crystal is 1 taller, so its centre is raised by 0.5 to keep its
                    // foot level with the others: 1.5 - 1.6 and 1.0 - 1.1 both give -0.1.
                    SceneObject c = ModelParts.Box("Crystal", t, new Vector3((i - 1) * 0.7f * s, (1f + i % 2 * 0.5f) * s, 0f), new Vector3(0.6f, 2.2f + i % 2, 0.6f) * s, i == 1 ? accent : main);
                    c.Transform.LocalRotation = Rotation.Euler(0f, 45f, (i - 1) * 15f);
                }
                break;
            case PropStyle.Houses:
                ModelParts.Box("House", t, new Vector3(0f, 1.2f * s, 0f), new Vector3(3f, 2.4f, 3f) * s, main);
                ModelParts.Solid("Roof", t, PrimitiveType.Wedge, new Vector3(0f, 3f * s, 0f), new Vector3(3.3f, 1.3f, 3.3f) * s, accent);
                break;
            case PropStyle.Buoys:
                ModelParts.Solid("Buoy", t, PrimitiveType.Cylinder, new Vector3(0f, 0.5f * s, 0f), new Vector3(0.9f, 1f, 0.9f) * s, main);
                ModelParts.Solid("Buoy Top", t, PrimitiveType.Sphere, new Vector3(0f, 1.1f * s, 0f), new Vector3(0.6f, 0.6f, 0.6f) * s, accent);
                break;
        }
    }
}
