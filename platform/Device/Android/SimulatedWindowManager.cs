using Engine;

namespace Device.Android;

/// <summary>The simulated window manager of the activity, with its one default display.</summary>
public sealed class SimulatedWindowManager : JavaObject
{
    private readonly SimulatedDisplay _display = new();

    public SimulatedDisplay getDefaultDisplay() => _display;
}
