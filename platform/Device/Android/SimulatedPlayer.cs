namespace Device.Android;

/// <summary>The engine's player class on Android: its static field <c>currentActivity</c> is the running activity.</summary>
public static class SimulatedPlayer
{
    public const string JavaClass = "com.cargodash.engine.EnginePlayer";

    private static readonly SimulatedActivity Activity = new();

    public static SimulatedActivity currentActivity => Activity;
}
