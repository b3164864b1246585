using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Vehicle;

/// <summary>
/// A level scene on a long flat road with the player's truck pair (or a single truck) at the start and whatever track
/// objects a test places, with the manager, panels and chest of a real level; plus shortcuts to drive the truck.
/// </summary>
internal sealed class TrackRig : IDisposable
{
    public const int SceneIndex = 21;

    private readonly Builder _builder;

    public TrackRig(Action<Transform, TrackRig>? track = null, int level = 1, bool pair = true, int crates = 0, bool opponent = false)
    {
        Game = new GameHost();
        _builder = new Builder(this, track, pair, crates, opponent);
        Scenes.Register(SceneIndex, "Rig", () => _builder.BuildLevelScene(SceneIndex));
        Game.Load(SceneIndex, level);
    }

    public GameHost Game { get; }

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public Manager Manager => Game.Manager;

    public LevelScene Scene => _builder.LastBuilt!;

    public VehicleChanger? Changer { get; private set; }

    public VehicleChanger? OpponentChanger { get; private set; }

    public global::Vehicle? Single { get; private set; }

    /// <summary>The player's current unit.</summary>
    public global::Vehicle Truck => Changer?.Current ?? Single!;

    public global::Vehicle Opponent => OpponentChanger!.Current;

    public Rigidbody Body => Truck.Body!;

    public float CentreX => Screen.Width / 2f;

    /// <summary>Presses in the middle of the screen (starting the run) and holds.</summary>
    public void Press()
    {
        Host.PointerDown(CentreX, 300f);
        Host.Step();
    }

    /// <summary>Holds the pointer <paramref name="fraction"/> of the screen width right of where it went down.</summary>
    public void DragTo(float fraction)
    {
        Host.PointerMove(CentreX + fraction * Screen.Width, 300f);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Steps until the truck's front passes <paramref name="z"/>.</summary>
    public bool DriveTo(float z, int maxFrames = 3000) => Host.StepUntil(() => Truck.Transform.Position.Z >= z, maxFrames);

    public void Dispose() => Game.Dispose();

    private sealed class Builder(TrackRig rig, Action<Transform, TrackRig>? track, bool pair, int crates, bool opponent) : LevelSceneBuilder
    {
        protected override LevelData? LoadLevelData(int buildIndex) => null;

        protected override void BuildEnvironment(LevelScene scene)
        {
            base.BuildEnvironment(scene);
            scene.Camera!.SceneObject.AddComponent<CameraController>();
        }

        protected override void BuildTrack(LevelScene scene)
        {
            scene.Track = new SceneObject("Track");
            var road = new SceneObject("Road", scene.Track.Transform);
            road.Transform.LocalPosition = new Vector3(0f, -0.5f, 480f);
            road.Transform.LocalScale = new Vector3(40f, 1f, 1000f);
            road.AddComponent(new BoxCollider());
            scene.Start = new SceneObject("Start", scene.Track.Transform).Transform;
            var finish = new SceneObject("Finish", scene.Track.Transform);
            finish.Transform.LocalPosition = new Vector3(0f, 0f, 900f);
            scene.Finish = finish.Transform;
        }

        protected override void BuildVehicles(LevelScene scene)
        {
            BuildEffects(scene);
            if (pair)
            {
                rig.Changer = TruckFactory.BuildPair("Player Truck", new Vector3(0f, 0.1f, 0f), TruckPaint.Player, player: true);
                scene.VehicleChanger = rig.Changer;
                foreach (global::Vehicle unit in rig.Changer.units) unit.cratesCount = crates;
            }
            else
            {
                rig.Single = TruckFactory.Build("Player Truck", null, new Vector3(0f, 0.1f, 0f), crates > 0 ? TruckForm.Loaded : TruckForm.Empty, TruckPaint.Player, player: true);
                rig.Single.cratesCount = crates;
            }
            if (opponent)
            {
                rig.OpponentChanger = TruckFactory.BuildPair("Opponent Truck", new Vector3(8f, 0.1f, 0f), TruckPaint.Opponent, player: false);
            }
            track?.Invoke(scene.Track.Transform, rig);
        }
    }
}
