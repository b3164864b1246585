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
        Scenes.Load(LevelCycle.SceneOf(manager.level.Value));
    }
}
