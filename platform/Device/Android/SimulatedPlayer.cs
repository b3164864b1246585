namespace Device.Android;

/// <summary>The engine's Java-side player class: its static field <c>currentActivity</c> is the running activity.</summary>
public static class SimulatedPlayer
{
    public const string JavaClass = "com.unity3d.player.UnityPlayer";

    /// <summary>The activity the game runs in.</summary>
    public static SimulatedActivity currentActivity { get; } = new();
}
