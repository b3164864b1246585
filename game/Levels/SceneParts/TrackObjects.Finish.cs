using System.Numerics;
using Engine;
using Engine.Physics;

public static partial class TrackObjects
{
    /// <summary>
    /// The finish gate across a road <paramref name="roadWidth"/> wide: a chequered line, two posts and a banner, and the
    /// volume on the finish layer (2 m wider than the road on each side) that ends the run.
    /// </summary>
    public static Transform Finish(Transform parent, Vector3 position, float roadWidth = 2f * SceneryBuilder.RoadHalfWidth)
    {
        float half = roadWidth / 2f;
        var finish = new SceneObject("Finish", parent) { Layer = Layers.Finish };
        finish.Transform.LocalPosition = position;
        finish.AddComponent(new BoxCollider { Size = new Vector3(roadWidth + 4f, 6f, 2f), Center = new Vector3(0f, 3f, 0f), IsTrigger = true });
        int tiles = 12;
        float w = roadWidth / tiles;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < tiles; i++)
                ModelParts.Box("Finish Tile", finish.Transform, new Vector3(-half + w * (i + 0.5f), 0.02f, row * w - w / 2f), new Vector3(w, 0.02f, w), (i + row) % 2 == 0 ? Color.White : Palette.Check);
        foreach (float side in new[] { -1f, 1f })
            ModelParts.Box("Finish Post", finish.Transform, new Vector3(side * (half + 0.8f), 3f, 0f), new Vector3(0.5f, 6f, 0.5f), Color.White);
        SceneObject banner = ModelParts.Box("Finish Banner", finish.Transform, new Vector3(0f, 6f, 0f), new Vector3(roadWidth + 2.2f, 1.2f, 0.3f), Palette.Lose);
        for (int i = 0; i < 10; i++)
            ModelParts.Box("Banner Check", banner.Transform, new Vector3(-0.45f + i * 0.1f, 0f, -0.6f), new Vector3(0.05f, 0.5f, 0.5f), i % 2 == 0 ? Color.White : Palette.Check);
        return finish.Transform;
    }
}
