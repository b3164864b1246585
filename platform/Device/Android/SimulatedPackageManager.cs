using Device.Profile;

namespace Device.Android;

/// <summary>The simulated <c>android.content.pm.PackageManager</c>: launch intents for the profile's installed apps.</summary>
public sealed class SimulatedPackageManager
{
    /// <summary>A launch intent when the profile lists the package as installed, else null (as Android answers).</summary>
    public SimulatedIntent? getLaunchIntentForPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        List<string> installed = DeviceProfile.Current.InstalledApps;
        return installed.Contains(packageName, StringComparer.Ordinal) ? SimulatedIntent.LaunchOf(packageName) : null;
    }
}
