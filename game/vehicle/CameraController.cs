/// <summary>The camera that trails the player's vehicle. Stand-in until the camera lands: only the follow switch.</summary>
public class CameraController : BaseObject
{
    private static bool _follow = true;

    static CameraController() => Engine.EngineRuntime.RegisterReset(static () => _follow = true);

    /// <summary>Whether the camera follows its target; set again on every level change.</summary>
    public static bool Follow
    {
        get => _follow;
        set => _follow = value;
    }
}
