using System.Numerics;
using Engine;
using Engine.Rendering;

namespace CreativeClips;

/// <summary>
/// Stack Hop: blocks slide in from alternate sides and land on a tower while a ball hops on top; the camera rises
/// one block a beat. Four beats a pass and four block colours, so the last picture leads into the first.
/// </summary>
internal sealed class StackHopClip : IClip
{
    private const int Beats = 4;
    private const int Landed = 12;
    private const float Height = 0.55f;
    private const float SlideFrom = 12f;

    private static readonly Color[] Colors = [ClipScene.Hex("#e8572a"), ClipScene.Hex("#f2a541"), ClipScene.Hex("#2fb5a8"), ClipScene.Hex("#f4efe1")];

    // The landed tower, top first (its bottom well out of view), and the block sliding in.
    private readonly SceneObject[] _blocks = new SceneObject[Landed + 1];
    private readonly Material[] _materials = new Material[Landed + 1];
    private SceneObject _ball = null!;

    public string Name => "stackhop";

    public Camera Build()
    {
        Camera camera = ClipScene.Camera(new Vector3(4.6f, 3.4f, -6.6f), new Vector3(0f, -0.6f, 0f), ClipScene.Hex("#2b2140"), 46f);
        camera.SkyTopColor = ClipScene.Hex("#120e1f");
        for (int i = 0; i < _blocks.Length; i++)
        {
            _blocks[i] = ClipScene.Part("Block " + i, PrimitiveType.Box, Colors[0], Vector3.Zero, new Vector3(1.8f, Height, 1.8f));
            _materials[i] = _blocks[i].GetComponent<MeshRenderer>()!.SharedMaterial!;
        }
        _ball = ClipScene.Part("Hopper", PrimitiveType.Sphere, ClipScene.Hex("#ffffff"), Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        return camera;
    }

    public void Pose(float phase)
    {
        float beats = phase * Beats;
        int beat = (int)MathF.Floor(beats);
        float u = beats - beat;
        // The new block slides in over the middle of the beat, then the tower sinks by its height.
        float slide = ClipScene.Ease((u - 0.1f) / 0.55f);
        float scroll = Height * (beat + ClipScene.Ease((u - 0.7f) / 0.3f));
        int landed = beat + (slide >= 1f ? 1 : 0);
        for (int i = 0; i < Landed; i++) Place(i, landed - i, 0f, scroll);
        // Off to its side until it comes (and once it has landed, the next one waits there).
        int coming = beat + 1;
        Place(Landed, slide >= 1f ? coming + 1 : coming, slide >= 1f ? SlideFrom : SlideFrom * (1f - slide), scroll);
        // The hopper stands on the landed top, jumps while the block comes in, and rides the landing down.
        float landedTop = (landed * Height) - scroll;
        float hop = MathF.Sin(Math.Clamp((u - 0.05f) / 0.6f, 0f, 1f) * MathF.PI) * 1.3f;
        _ball.Transform.Position = new Vector3(0f, landedTop + (Height * 0.5f) + 0.25f + hop, 0f);
    }

    private void Place(int slot, int j, float distance, float scroll)
    {
        float side = (j & 1) == 0 ? 1f : -1f;
        Transform t = _blocks[slot].Transform;
        t.Position = new Vector3(side * distance, (j * Height) - scroll, 0f);
        t.Rotation = Rotation.Euler(0f, (j & 1) * 10f, 0f);
        _materials[slot].Color = Colors[((j % Colors.Length) + Colors.Length) % Colors.Length];
    }
}
