using Engine;

/// <summary>
/// Compiles, before play, the game code that a level first reaches mid-run: pick-ups and deliveries, the form
/// swap, flying coins, crashes through walls and glass, the finish and its panels. Without it the first crate of
/// a run stalled its frame for about 20 ms while that code was compiled.
/// </summary>
public static class GameWarmUp
{
    private static readonly Type[] MidRunTypes =
    [
        typeof(Vehicle), typeof(VehicleChanger), typeof(VehicleChange), typeof(Wheel),
        typeof(Crate), typeof(Placement), typeof(Coins), typeof(Chest), typeof(Wall), typeof(Glass), typeof(Obstacle), typeof(Platform),
        typeof(CoinPool), typeof(RewardAnimation), typeof(Manager), typeof(Panel), typeof(Tutorial), typeof(RunReporter),
    ];

    /// <summary>Starts compiling on a thread of its own and returns at once; once per process.</summary>
    public static Task Start()
    {
        lock (Gate) return _background ??= CodeWarmUp.InBackground("Game", static () =>
        {
            PrepareLevelFormat();
            CodeWarmUp.Compile(MidRunTypes);
        });
    }

    /// <summary>
    /// Builds the level files' generated descriptions, which the start scene's first frame reads a level with: some
    /// tens of milliseconds of that frame on a JIT build otherwise.
    /// </summary>
    private static void PrepareLevelFormat()
    {
        _ = LevelJsonContext.Default.LevelData;
        _ = LevelJsonContext.Default.TimelineData;
    }

    private static readonly Lock Gate = new();
    private static Task? _background;
}
