namespace Device.Android;

// Stub until the owning change lands.
/// <summary>The simulated current activity: what the kit asks of it.</summary>
public sealed class SimulatedActivity
{
    public SimulatedWindowManager getWindowManager() => new();
}
