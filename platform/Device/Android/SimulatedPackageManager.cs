using Engine;
using Device.Profile;

namespace Device.Android;

/// <summary>The simulated <c>android.content.pm.PackageManager</c>: launch intents for the profile's installed apps.</summary>
public sealed class SimulatedPackageManager : JavaObject
{
    /// <summary>A launch intent when the profile lists the package as installed, else null (as Android answers).</summary>
    public SimulatedIntent? getLaunchIntentForPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return DeviceProfile.Current.InstalledApps.Contains(packageName)
            ? new SimulatedIntent("android.intent.action.MAIN", packageName)
            : null;
    }
}
