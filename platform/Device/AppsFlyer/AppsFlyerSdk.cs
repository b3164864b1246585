using System.Globalization;
using Device.Profile;

namespace Device.AppsFlyer;

// Stub until the owning change lands.
/// <summary>The simulated attribution SDK: only the device id so far.</summary>
public static class AppsFlyerSdk
{
    /// <summary>The SDK's id of this install, stable for a device profile.</summary>
    public static string getAppsFlyerId() =>
        "1700000000000-" + DeviceProfile.Current.Seed.ToString("D19", CultureInfo.InvariantCulture);
}
