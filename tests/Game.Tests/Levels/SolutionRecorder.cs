using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// Authoring tool for the levels' timelines, run on demand: with CARGO_RECORD_TIMELINES=1 set, it drives each level's
/// player and opponent along a route of lanes by distance, records what both trucks used, and writes the solution and
/// opponent timelines next to the level files. The recorded runs are what the level tests then replay.
/// </summary>
[Collection("Engine")]
public sealed class SolutionRecorder
{
    /// <summary>Per level: the player's and the opponent's lanes (world X) from a distance (Z) on.</summary>
    private static readonly Dictionary<int, ((float Z, float X)[] Player, (float Z, float X)[] Opponent)> Routes = new()
    {
        [1] = ([(0, -3.5f), (175, 1.5f)], [(0, 6)]),
        [2] = ([(0, -3.5f), (72, 0), (178, -4)], [(0, 6)]),
        [3] = ([(0, -4), (268, -1)], [(0, 6)]),
        [4] = ([(0, -4), (125, -1), (210, -4), (255, -1)], [(0, 6)]),
        [5] = ([(0, -4), (198, -2), (296, -4)], [(0, 6)]),
        [6] = ([(0, -4), (205, -1), (300, -2)], [(0, 6)]),
        [7] = ([(0, -4), (210, 0.5f), (306, -4)], [(0, 6)]),
        [8] = ([(0, 4), (160, 1.5f)], [(0, -6)]),
        [9] = ([(0, -4), (180, -1), (320, -4)], [(0, 6)]),
    };

    [Fact]
    public void Record_the_timelines_when_asked()
    {
        if (Environment.GetEnvironmentVariable("CARGO_RECORD_TIMELINES") != "1") return;
        string data = Path.Combine(RepositoryRoot(), "game", "Levels", "data");
        var failures = new List<string>();
        foreach ((int level, var route) in Routes)
        {
            using var run = new GameHost();
            RunOptions.AutoStart = true;
            run.LoadLevel(level);
            LevelScene scene = run.Scene;
            var playerSave = new InputRecord();
            var opponentSave = new InputRecord();
            Pilot playerPilot = Pilot.Attach("Player Pilot", () => scene.VehicleChanger!.Current, route.Player);
            Pilot opponentPilot = Pilot.Attach("Opponent Pilot", () => scene.Opponent!, route.Opponent);
            var witness = new List<string>();
            foreach (global::Vehicle unit in scene.VehicleChanger!.units)
            {
                unit.load = playerPilot.Record;
                unit.save = playerSave;
                unit.SceneObject.AddComponent(new Witness { seen = witness });
            }
            scene.Opponent!.load = opponentPilot.Record;
            scene.Opponent.save = opponentSave;

            string outcome = run.RunToReport();
            global::Vehicle player = scene.VehicleChanger.Current;
            failures.Add($"level {level}: {outcome}, coins {Engine.Hosting.RunReport.Get("coins")}, opponent {Engine.Hosting.RunReport.Get("opponent")}, player at {player.Transform.Position} crates {player.cratesCount} unit {scene.VehicleChanger.CurrentId} stop {player.StopTime:F2} speed {player.Speed:F1}, opponent at {scene.Opponent.Transform.Position}");
            failures.AddRange(witness.Select(w => "    " + w));
            File.WriteAllText(Path.Combine(data, $"level{level:D2}.solution.json"), LevelFiles.FormatTimeline(Sparse(playerSave.timeline)));
            File.WriteAllText(Path.Combine(data, $"level{level:D2}.opponent.json"), LevelFiles.FormatTimeline(Sparse(opponentSave.timeline)));
        }
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "cargo-recorder.txt"), failures);
    }

    /// <summary>
    /// Keeps the samples a replay needs: a replay takes the first sample not earlier than its time, so a run of equal
    /// positions is held by its last sample alone.
    /// </summary>
    private static List<InputData> Sparse(List<InputData> timeline)
    {
        var kept = new List<InputData>();
        for (int i = 0; i < timeline.Count; i++)
            if (i == timeline.Count - 1 || timeline[i + 1].position != timeline[i].position) kept.Add(timeline[i]);
        // The last position holds for the rest of the run.
        if (kept.Count > 0) kept.Add(new InputData(kept[^1].time + 600f, kept[^1].position));
        return kept;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CargoDash.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above the test output.");
    }

    /// <summary>Notes what a truck struck and which fail zones it entered, for the recorder's summary.</summary>
    private sealed class Witness : Component, Engine.Physics.ITriggerListener, Engine.Physics.ICollisionListener
    {
        public List<string> seen = [];

        void Engine.Physics.ICollisionListener.OnCollisionEnter(Engine.Physics.Collision collision)
        {
            if (collision.SceneObject.Layer == Layers.Obstacle) seen.Add($"z {Transform.Position.Z:F1} x {Transform.Position.X:F1}: struck {collision.SceneObject.Name} under {collision.SceneObject.Transform.Parent?.Name}");
        }

        void Engine.Physics.ITriggerListener.OnTriggerEnter(Engine.Physics.Collider other)
        {
            if (other.SceneObject.Layer == Layers.Fail) seen.Add($"z {Transform.Position.Z:F1} x {Transform.Position.X:F1}: entered {other.SceneObject.Transform.Parent?.Name}");
        }
    }

    /// <summary>Holds the pointer at the lane of the route for the truck's distance, one frame ahead.</summary>
    private sealed class Pilot : Component
    {
        private Func<global::Vehicle> _truck = null!;
        private (float Z, float X)[] _route = [];

        public InputRecord Record { get; } = new() { timeline = [new InputData(float.MaxValue, new Vector3(Screen.Width / 2f, 300f, 0f))] };

        public static Pilot Attach(string name, Func<global::Vehicle> truck, (float Z, float X)[] route)
        {
            Pilot pilot = new SceneObject(name).AddComponent(new Pilot { _truck = truck, _route = route });
            pilot.Steer();
            return pilot;
        }

        protected override void LateUpdate() => Steer();

        private void Steer()
        {
            float z = _truck().Transform.Position.Z;
            float lane = _route[0].X;
            foreach ((float from, float x) in _route) if (z >= from) lane = x;
            // A replay measures from the screen's centre; a quarter of the width is full lock, the lane at 6 m.
            float steer = Math.Clamp(lane / 6f, -1f, 1f);
            Record.timeline[0].position = new Vector3(Screen.Width / 2f + steer * Screen.Width / 4f, 300f, 0f);
        }
    }
}
