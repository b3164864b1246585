using Engine;
using Device.Profile;

namespace Device.Android;

/// <summary>The simulated default display of the window manager: the profile's screen size and density.</summary>
public sealed class SimulatedDisplay : JavaObject
{
    public void getMetrics(SimulatedDisplayMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        DeviceProfile p = DeviceProfile.Current;
        metrics.widthPixels = p.ScreenWidth;
        metrics.heightPixels = p.ScreenHeight;
        metrics.density = p.ScreenDensity;
        metrics.densityDpi = (int)MathF.Round(p.Dpi);
        metrics.xdpi = p.Dpi;
        metrics.ydpi = p.Dpi;
    }
}
