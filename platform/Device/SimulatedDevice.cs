namespace Device;

/// <summary>
/// The simulated phone's Java classes and plug-ins, as an installed app finds them. Applying a device profile
/// installs them, so every host that boots the engine with a profile has the whole phone.
/// </summary>
public static class SimulatedDevice
{
    /// <summary>Registers every simulated Java class with the Java bridge (again after an engine reset).</summary>
    public static void Install()
    {
        Android.AndroidServices.Register();
        NativeUtility.NativeUtilityPlugin.Register();
        Firebase.FirebasePlugin.Register();
        Privacy.PrivacyPlugin.Register();
        WebView.WebViewAdPlugin.Register();
        AudienceNetwork.SimulatedAdSettings.Register();
        HuaweiAds.SimulatedHuaweiAds.Register();
    }
}
