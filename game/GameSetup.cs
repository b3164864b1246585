using Device.Android;
using Device.Firebase;
using Device.NativeUtility;
using Device.Privacy;

/// <summary>
/// What the app does once at start, before loading the first scene: the simulated phone's plug-ins, the game's
/// physics layers and its scenes.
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
        RegisterDevice();
        DefinePhysicsLayers();
        GameSounds.Initialize();
        SceneBuilder.RegisterScenes();
        TestTrackBuilder.Register();
    }

    /// <summary>The simulated Android classes and plug-ins the game and the kit reach through the Java bridge.</summary>
    public static void RegisterDevice()
    {
        AndroidServices.Register();
        NativeUtilityPlugin.Register();
        FirebasePlugin.Register();
        PrivacyPlugin.Register();
        Device.WebView.WebViewAdPlugin.Register();
        Device.AudienceNetwork.SimulatedAdSettings.Register();
        Device.HuaweiAds.SimulatedHuaweiAds.Register();
    }

    public static void DefinePhysicsLayers()
    {
        foreach ((int layer, string name) in PhysicsLayers) Engine.Physics.LayerMask.Define(layer, name);
    }
}
