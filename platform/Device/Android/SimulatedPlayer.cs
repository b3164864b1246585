namespace Device.Android;

// Stub until the owning change lands.
/// <summary>The engine's Java-side player class: it hands out the current activity.</summary>
public static class SimulatedPlayer
{
    public const string JavaClass = "com.unity3d.player.UnityPlayer";

    /// <summary>The activity the game runs in.</summary>
    public static SimulatedActivity currentActivity { get; } = new();
}
