/*
 * Builds an airship from primitives over a belt of clouds, then poses both from the phase of the
 * pass alone. Build runs once per instance and before Pose, since it creates the objects Pose
 * moves and appends to the cloud list without emptying it. Pose works out each position and
 * rotation afresh from the phase and the clouds' stored homes, not from the frame before. Bob,
 * tilt, propeller and clouds complete whole cycles between phase 0 and 1, which closes the loop.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace CreativeClips;

/// <summary>
/// Sky Ferry: a little airship ferry bobs along over a sea of clouds that drifts past it, its propeller turning.
/// Each cloud drifts a whole lap of the cloud belt a pass, re-entering far off screen, so the clip loops.
/// </summary>
internal sealed class SkyFerryClip : IClip
{
    private const float Belt = 34f;

    private readonly List<(SceneObject Cloud, Vector3 Home)> _clouds = [];
    private SceneObject _ferry = null!;
    private SceneObject _propeller = null!;

    public string Name => "skyferry";

    public Camera Build()
    {
        Camera camera = ClipScene.Camera(new Vector3(-1.5f, 2.2f, -8.5f), new Vector3(0.4f, 0.2f, 0f), ClipScene.Hex("#bfe3ff"), 45f);
        camera.SkyTopColor = ClipScene.Hex("#1a7bd6");
        _ferry = ClipScene.Root("Ferry");
        Color hull = ClipScene.Hex("#f4efe1"), trim = ClipScene.Hex("#1a7bd6"), red = ClipScene.Hex("#e8572a");
        ClipScene.Part("Balloon", PrimitiveType.Sphere, hull, new Vector3(0f, 1.35f, 0f), new Vector3(3.6f, 1.3f, 1.3f), _ferry.Transform);
        ClipScene.Part("Nose", PrimitiveType.Sphere, trim, new Vector3(1.62f, 1.35f, 0f), new Vector3(0.5f, 0.5f, 0.5f), _ferry.Transform);
        foreach (float x in new[] { -0.6f, 0.6f })
            ClipScene.Part("Strut", PrimitiveType.Box, ClipScene.Hex("#5a6b7a"), new Vector3(x, 0.55f, 0f), new Vector3(0.08f, 0.55f, 0.08f), _ferry.Transform);
        ClipScene.Part("Gondola", PrimitiveType.Box, trim, new Vector3(0f, 0.15f, 0f), new Vector3(1.9f, 0.45f, 0.7f), _ferry.Transform);
        for (int w = 0; w < 3; w++)
            ClipScene.Part("Window " + w, PrimitiveType.Box, ClipScene.Hex("#ffe8a3"), new Vector3(-0.55f + (w * 0.55f), 0.2f, -0.36f), new Vector3(0.3f, 0.2f, 0.02f), _ferry.Transform);
        ClipScene.Part("Fin", PrimitiveType.Box, red, new Vector3(-1.85f, 1.45f, 0f), new Vector3(0.5f, 0.8f, 0.08f), _ferry.Transform);
        _propeller = ClipScene.Part("Propeller", PrimitiveType.Box, red, new Vector3(-1.3f, 0.15f, 0f), new Vector3(0.05f, 0.9f, 0.22f), _ferry.Transform);
        // The fixed seed gives the same clouds on each run; adding or reordering NextDouble calls
        // below rearranges them.
        var random = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            var home = new Vector3((float)(random.NextDouble() * Belt) - (Belt / 2f), -1.6f - (float)(random.NextDouble() * 1.5f), (float)(random.NextDouble() * 14f) - 3f);
            float size = 1.4f + (float)(random.NextDouble() * 1.6f);
            _clouds.Add((ClipScene.Part("Cloud " + i, PrimitiveType.Sphere, Color.White, home, new Vector3(size * 1.6f, size * 0.55f, size), null), home));
        }
        return camera;
    }

    public void Pose(float phase)
    {
        _ferry.Transform.Position = new Vector3(0f, 0.25f * MathF.Sin(phase * 2f * MathF.Tau), 0f);
        _ferry.Transform.Rotation = Rotation.Euler(4f * MathF.Sin(phase * MathF.Tau), 0f, 3f * MathF.Sin((phase * 2f * MathF.Tau) + 1f));
        // Twelve whole turns a pass; a fractional count would make the propeller jump where the
        // clip restarts.
        _propeller.Transform.LocalRotation = Rotation.Euler(phase * 360f * 12f, 0f, 0f);
        foreach (var (cloud, home) in _clouds)
        {
            float x = home.X - (phase * Belt);
            // Wraps x into -17 (included) to 17 (excluded) by whole belts. A home X of -10 at
            // phase 0.5 gives -27; the floor of -10 / 34 is -1, so the cloud moves up one belt to
            // 7.
            x -= Belt * MathF.Floor((x + (Belt / 2f)) / Belt);
            cloud.Transform.Position = new Vector3(x, home.Y, home.Z);
        }
    }
}
