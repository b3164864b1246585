/// <summary>
/// What the app does once at start, before loading the first scene: the game's physics layers, sounds and
/// scenes (the simulated phone installs itself with the device profile).
/// </summary>
public static class GameSetup
{
    /// <summary>Physics layer numbers by name; the interface uses layer 5.</summary>
    public static readonly (int Layer, string Name)[] PhysicsLayers =
    [
        (0, "Default"),
        (5, "UI"),
        (8, "Obstacle"),
        (9, "Finish"),
        (10, "Fail"),
        (11, "NoCollision"),
        (12, "Hill"),
    ];

    /// <summary>The builder of the game's scenes; replace it before <see cref="Initialize"/> to build other levels.</summary>
    public static LevelSceneBuilder SceneBuilder { get; set; } = new();

    /// <summary>Prepares everything the game needs; safe to call again (tests call it for each fresh engine).</summary>
    public static void Initialize()
    {
        DefinePhysicsLayers();
        GameSounds.Initialize();
        SceneBuilder.RegisterScenes();
        TestTrackBuilder.Register();
    }

    public static void DefinePhysicsLayers()
    {
        foreach ((int layer, string name) in PhysicsLayers) Engine.Physics.LayerMask.Define(layer, name);
    }
}
