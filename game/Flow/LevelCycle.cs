/// <summary>Which scene plays a level: nine level scenes reused in a cycle after the start scene.</summary>
public static class LevelCycle
{
    public const int StartScene = 0;
    public const int SceneCount = 9;

    /// <summary>The highest level the command line starts at: far past any player's reach, with room to move on from it.</summary>
    public const int MaxLevel = 99_999;

    /// <summary>Build index of the scene of level <paramref name="level"/>; level 0 gives the start scene.</summary>
    public static int SceneOf(int level) => ((level - 1) % SceneCount) + 1;
}
