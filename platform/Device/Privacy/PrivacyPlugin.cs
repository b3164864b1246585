using Device.Profile;
using Engine;

namespace Device.Privacy;

/// <summary>
/// Registers the simulated privacy side of the phone: the privacy popup plug-in, the default locale, and the
/// advertising-identifier setting of the profile's "privacy" section.
/// </summary>
public static class PrivacyPlugin
{
    public static void Register()
    {
        JavaBridge.Register(SimulatedPrivacyPopup.JavaClass, typeof(SimulatedPrivacyPopup));
        JavaBridge.Register(SimulatedLocale.JavaClass, typeof(SimulatedLocale));
        DeviceProfile.Applied -= ApplyAdvertisingIdentifierSetting;
        DeviceProfile.Applied += ApplyAdvertisingIdentifierSetting;
        ApplyAdvertisingIdentifierSetting(DeviceProfile.Current);
    }

    /// <summary>A phone without an advertising identifier cannot start the query at all.</summary>
    private static void ApplyAdvertisingIdentifierSetting(DeviceProfile profile)
    {
        if (!profile.GetSection(PrivacySettings.SectionName, PrivacyJsonContext.Default.PrivacySettings).AdvertisingIdentifierAvailable)
            AppInfo.AdvertisingIdentifierProvider = null;
    }
}
