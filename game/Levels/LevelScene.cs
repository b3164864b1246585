using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>What a scene builder made: the objects later steps and tests reach for.</summary>
public sealed class LevelScene(int buildIndex)
{
    public int BuildIndex { get; } = buildIndex;

    /// <summary>The level number the scene is built for (the saved level when it plays this scene, else the scene's first level).</summary>
    public int Level { get; set; } = Math.Max(1, buildIndex);

    public LevelData? Data { get; set; }
    public Camera? Camera { get; set; }
    public Camera? UiCamera { get; set; }
    public CameraController? CameraController { get; set; }
    public Transform? CoinIcon { get; set; }
    public Vehicle? Opponent { get; set; }
    public CoinPool? CoinPool { get; set; }
    public RunReporter? Runner { get; set; }
    public SceneObject Canvas { get; set; } = null!;

    /// <summary>The canvas's first child: the pills, the steering wheel and the race bar, under every panel.</summary>
    public Transform? Hud { get; set; }
    public SceneObject Track { get; set; } = null!;
    public Transform? Start { get; set; }
    public Transform? Finish { get; set; }
    public UiText? CoinsLabel { get; set; }
    public UiText? LevelLabel { get; set; }
    public Transform? Steering { get; set; }
    public Panel? LevelCompleted { get; set; }
    public Panel? LevelFailed { get; set; }
    public Engine.Ui.UiText? FailReasonLabel { get; set; }
    public UiText? FailProgressLabel { get; set; }
    public UiImage? FailProgressBar { get; set; }
    public CrashEffects? CrashEffects { get; set; }
    public ConfettiShower? Confetti { get; set; }
    public Panel? Result { get; set; }
    public Tutorial? Tutorial { get; set; }
    public LevelCard? LevelCard { get; set; }
    public RaceProgress? Race { get; set; }
    public Loading? Loading { get; set; }
    public Chest? Chest { get; set; }
    public VehicleChanger? VehicleChanger { get; set; }
    public Manager Manager { get; set; } = null!;
}
