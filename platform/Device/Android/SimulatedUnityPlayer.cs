namespace Device.Android;

// Stub until the owning change lands.
/// <summary>The engine's Java-side player class: the static <c>currentActivity</c> the kit reaches Android through.</summary>
public static class SimulatedUnityPlayer
{
    public const string JavaClass = "com.unity3d.player.UnityPlayer";

    /// <summary>The app's one activity.</summary>
    public static SimulatedActivity currentActivity { get; } = new();
}
