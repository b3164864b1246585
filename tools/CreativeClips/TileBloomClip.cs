using System.Numerics;
using Engine;
using Engine.Rendering;

namespace CreativeClips;

/// <summary>
/// Tile Bloom: a board of tiles where rings of bloom run out from a flower at the centre, each tile rising and
/// brightening as a ring passes, while the board turns a quarter. The board is square and the rings round, so a
/// quarter turn brings back the first picture.
/// </summary>
internal sealed class TileBloomClip : IClip
{
    private const int Side = 7;
    private const float Pitch = 1.05f;

    private static readonly Color Low = ClipScene.Hex("#3b1f66");
    private static readonly Color LowAlt = ClipScene.Hex("#4a2a7d");
    private static readonly Color High = ClipScene.Hex("#ff7ac8");

    private readonly List<(SceneObject Tile, Material Material, float Distance, bool Alt)> _tiles = [];
    private SceneObject _board = null!;
    private SceneObject _flower = null!;

    public string Name => "tilebloom";

    public Camera Build()
    {
        Camera camera = ClipScene.Camera(new Vector3(0f, 8.2f, -7.6f), new Vector3(0f, -0.3f, 0f), ClipScene.Hex("#1d1030"), 45f);
        camera.SkyTopColor = ClipScene.Hex("#7b3fbf");
        _board = ClipScene.Root("Board");
        ClipScene.Part("Base", PrimitiveType.Box, ClipScene.Hex("#24123f"), new Vector3(0f, -0.35f, 0f), new Vector3(Side * Pitch + 0.4f, 0.3f, Side * Pitch + 0.4f), _board.Transform);
        for (int x = 0; x < Side; x++)
        {
            for (int z = 0; z < Side; z++)
            {
                float px = (x - ((Side - 1) / 2f)) * Pitch, pz = (z - ((Side - 1) / 2f)) * Pitch;
                SceneObject tile = ClipScene.Part($"Tile {x},{z}", PrimitiveType.Box, Low, new Vector3(px, 0f, pz), new Vector3(0.92f, 0.2f, 0.92f), _board.Transform);
                _tiles.Add((tile, tile.GetComponent<MeshRenderer>()!.SharedMaterial!, MathF.Sqrt((px * px) + (pz * pz)), ((x + z) & 1) == 1));
            }
        }
        _flower = ClipScene.Part("Flower", PrimitiveType.Sphere, ClipScene.Hex("#ffd34d"), new Vector3(0f, 0.6f, 0f), Vector3.One, _board.Transform);
        return camera;
    }

    public void Pose(float phase)
    {
        _board.Transform.Rotation = Rotation.Euler(0f, phase * 90f, 0f);
        // Two rings a pass, each taking the whole board's radius.
        foreach (var (tile, material, distance, alt) in _tiles)
        {
            float ring = MathF.Sin(((phase * 2f) - (distance / 6f)) * MathF.Tau);
            float bloom = ring > 0f ? ring * ring : 0f;
            Transform t = tile.Transform;
            t.LocalPosition = new Vector3(t.LocalPosition.X, bloom * 0.55f, t.LocalPosition.Z);
            material.Color = Mix(alt ? LowAlt : Low, High, bloom);
        }
        float pulse = 0.75f + (0.25f * ClipScene.Wave(phase * 2f));
        _flower.Transform.LocalScale = new Vector3(pulse, pulse, pulse);
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));
}
