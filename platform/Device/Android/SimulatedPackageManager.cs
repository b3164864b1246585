using Device.Profile;

namespace Device.Android;

// Stub until the owning change lands.
/// <summary>The simulated <c>android.content.pm.PackageManager</c>: the installed apps are the device profile's.</summary>
public sealed class SimulatedPackageManager
{
    /// <summary>The launch intent of an installed package, or null when the phone does not have it.</summary>
    public SimulatedIntent? getLaunchIntentForPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return DeviceProfile.Current.InstalledApps.Contains(packageName, StringComparer.Ordinal)
            ? new SimulatedIntent("android.intent.action.MAIN", packageName)
            : null;
    }
}
