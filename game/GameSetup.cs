/// <summary>
/// What the app does once at start, before loading the first scene: the game's physics layers, sounds and
/// scenes (the simulated phone installs itself with the device profile).
/// </summary>
public static class GameSetup
{
    /// <summary>The builder of the game's scenes; replace it before <see cref="Initialize"/> to build other levels.</summary>
    public static LevelSceneBuilder SceneBuilder { get; set; } = new();

    /// <summary>Prepares everything the game needs; safe to call again (tests call it for each fresh engine).</summary>
    public static void Initialize()
    {
        Layers.Define();
        GameSounds.Initialize();
        SceneBuilder.RegisterScenes();
        TestTrackBuilder.Register();
    }
}
