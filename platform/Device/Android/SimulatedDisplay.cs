using Device.Profile;

namespace Device.Android;

/// <summary>The simulated <c>android.view.Display</c>: its metrics come from the device profile's screen.</summary>
public sealed class SimulatedDisplay
{
    public void getMetrics(SimulatedDisplayMetrics outMetrics)
    {
        ArgumentNullException.ThrowIfNull(outMetrics);
        DeviceProfile profile = DeviceProfile.Current;
        outMetrics.widthPixels = profile.ScreenWidth;
        outMetrics.heightPixels = profile.ScreenHeight;
        outMetrics.density = profile.ScreenDensity;
        outMetrics.densityDpi = (int)MathF.Round(profile.Dpi);
        // The profile has one physical density for both axes, as most phones do.
        outMetrics.xdpi = profile.Dpi;
        outMetrics.ydpi = profile.Dpi;
    }
}
