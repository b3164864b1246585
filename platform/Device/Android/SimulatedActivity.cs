namespace Device.Android;

// Stub until the owning change lands.
/// <summary>The simulated <c>android.app.Activity</c> the game runs in.</summary>
public sealed class SimulatedActivity
{
    private readonly SimulatedPackageManager _packageManager = new();
    private readonly SimulatedWindowManager _windowManager = new();

    public SimulatedPackageManager getPackageManager() => _packageManager;

    public SimulatedWindowManager getWindowManager() => _windowManager;
}
