namespace Device.Android;

/// <summary>The simulated <c>android.view.WindowManager</c>: the phone's one display.</summary>
public sealed class SimulatedWindowManager
{
    public SimulatedDisplay getDefaultDisplay() => new();
}
