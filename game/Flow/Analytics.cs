using System.Globalization;
using Engine;
using Vantrel.HyperCasual;

/// <summary>The game's side of analytics: starts the publisher's kit once and sends the level events.</summary>
public sealed class Analytics : BaseObject
{
    public const string LevelPrefix = "LEVEL_";

    /// <summary>Levels above this send no level events.</summary>
    public const int LastTrackedLevel = 30;

    public static readonly string[] LevelEventSuffixes = ["_STARTED", "_FAILED", "_COMPLETED"];

    protected override void Awake()
    {
        // The start scene is built again whenever the player goes back to it; one surviving copy is enough.
        foreach (Analytics other in SceneObject.FindObjectsOfType<Analytics>(includeInactive: true))
        {
            if (other == this || !other.SceneObject.SurvivesSceneLoad) continue;
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        Time.TargetFrameRate = 60;
        KTSDK.StartKTSDK();
    }

    public static void LevelEvent(int id, LevelEventType type)
    {
        if (id > LastTrackedLevel) return;
        string name = LevelPrefix + id.ToString(Formats.D2, CultureInfo.InvariantCulture) + LevelEventSuffixes[(int)type];
        KTSDK.SendEvent(name);
    }
}
