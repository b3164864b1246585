using Engine;

/// <summary>In the start scene: loads the scene of the saved level.</summary>
public sealed class LevelLoader : BaseObject
{
    protected override void Awake()
    {
        Manager? manager = Manager.Instance;
        if (manager == null)
        {
            EngineLog.Error("The start scene has no Manager; cannot tell which level to load.");
            return;
        }
        // A level below 1 (a save damaged by an old overflow) would load this scene again and again.
        if (manager.level.Value < 1)
        {
            EngineLog.Warning("The saved level " + manager.level.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a level; playing level 1.");
            manager.level.Value = 1;
        }
        Scenes.Load(LevelCycle.SceneOf(manager.level.Value));
    }
}
