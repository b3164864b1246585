using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A test track with one of every track object along a straight road, in an order a truck driving straight down the
/// middle wins: coins, crates, a drop-off spot, a full load through a brick wall, a glass wall and a brake platform,
/// a delivery, a load gate, a hill, a change arch, a fail pool and a block beside the lane, the finish and the chest.
/// The two vehicle buttons (keys 1 and 2) switch the truck's form.
/// </summary>
public class TestTrackBuilder : LevelSceneBuilder
{
    public const int BuildIndex = 20;
    public const string SceneName = "Test Track";
    public const float Length = 420f;
    public const float FinishZ = 370f;

    /// <summary>Registers the test track under <see cref="BuildIndex"/>.</summary>
    public static void Register()
    {
        var builder = new TestTrackBuilder();
        Scenes.Register(BuildIndex, SceneName, () => builder.BuildLevelScene(BuildIndex));
    }

    /// <summary>The test track is laid out in code, not read from a level file.</summary>
    protected override LevelData? LoadLevelData(int buildIndex) => null;

    protected override void BuildEnvironment(LevelScene scene)
    {
        base.BuildEnvironment(scene);
        scene.Camera?.SceneObject.AddComponent<CameraController>();
    }

    protected override void BuildTrack(LevelScene scene)
    {
        scene.Track = new SceneObject("Track");
        Transform track = scene.Track.Transform;
        ModelParts.Part("Grass", track, PrimitiveType.Box, new Vector3(0f, -0.6f, Length / 2f - 20f), new Vector3(90f, 1f, Length + 60f), Palette.Grass);
        SceneObject road = ModelParts.Part("Road", track, PrimitiveType.Box, new Vector3(0f, -0.5f, Length / 2f - 10f), new Vector3(TrackObjects.RoadWidth + 2f, 1f, Length), Palette.Road);
        road.AddComponent(new Engine.Physics.BoxCollider());
        for (float z = 0f; z < Length - 20f; z += 8f)
        {
            ModelParts.Part("Lane Mark", track, PrimitiveType.Box, new Vector3(-2.3f, 0.01f, z), new Vector3(0.2f, 0.02f, 3f), Color.White);
            ModelParts.Part("Lane Mark", track, PrimitiveType.Box, new Vector3(2.3f, 0.01f, z), new Vector3(0.2f, 0.02f, 3f), Color.White);
        }
        foreach (float side in new[] { -1f, 1f })
            ModelParts.Part("Kerb", track, PrimitiveType.Box, new Vector3(side * (TrackObjects.RoadWidth / 2f + 0.6f), 0.1f, Length / 2f - 10f), new Vector3(0.4f, 0.2f, Length), Palette.White);

        scene.Start = new SceneObject("Start", track).Transform;

        TrackObjects.Coins(track, new Vector3(0f, 0f, 22f));
        TrackObjects.Coins(track, new Vector3(0f, 0f, 27f), 5);
        TrackObjects.Coins(track, new Vector3(4f, 0f, 27f));
        TrackObjects.Crate(track, new Vector3(0f, 0f, 42f));
        TrackObjects.Crate(track, new Vector3(-4.5f, 0f, 48f), 2);
        TrackObjects.Placement(track, new Vector3(0f, 0f, 66f), 6);
        TrackObjects.Crate(track, new Vector3(0f, 0f, 86f), 3);
        TrackObjects.Crate(track, new Vector3(0f, 0f, 96f), 3);
        TrackObjects.Wall(track, new Vector3(0f, 0f, 125f));
        TrackObjects.GlassWall(track, new Vector3(0f, 0f, 150f));
        TrackObjects.BrakePlatform(track, new Vector3(0f, 0f, 180f), 26f);
        TrackObjects.Placement(track, new Vector3(0f, 0f, 215f), 6, withModels: false);
        TrackObjects.LoadGate(track, new Vector3(0f, 0f, 235f), ComparisonType.GreaterOrEqual, 3);
        TrackObjects.Hill(track, new Vector3(0f, 0f, 265f), 34f, 2f);
        TrackObjects.Water(track, new Vector3(-4.8f, 0f, 325f), 4f, 10f);
        TrackObjects.Block(track, new Vector3(4.8f, 0f, 338f), 3f);
        scene.Finish = TrackObjects.Finish(track, new Vector3(0f, 0f, FinishZ), TrackObjects.RoadWidth + 2f);
    }

    protected override void BuildVehicles(LevelScene scene)
    {
        BuildEffects(scene);
        scene.VehicleChanger = TruckFactory.BuildPair("Player Truck", new Vector3(0f, 0.1f, 0f), TruckPaint.Player, player: true);
        TrackObjects.ChangeTrigger(scene.Track.Transform, new Vector3(0f, 0f, 300f), scene.VehicleChanger, 1, 2);
        scene.Runner = new SceneObject("Level Runner").AddComponent(new RunReporter
        {
            level = scene.Level,
            player = scene.VehicleChanger,
            finishZ = FinishZ,
        });
    }

    protected override void BuildInterface(LevelScene scene)
    {
        base.BuildInterface(scene);
        Transform root = scene.Canvas.Transform;
        VehicleButtonFactory.Build(root, "Empty Button", "EMPTY", new Vector2(0f, 0f), new Vector2(95f, 130f), 0, 0);
        VehicleButtonFactory.Build(root, "Loaded Button", "LOADED", new Vector2(1f, 0f), new Vector2(-95f, 130f), 1, Vehicle.MaxCrates);
    }
}
