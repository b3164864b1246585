/*
 * Pairs section names with the JSON type information of AdsSettings in one method that no shown
 * code calls.
 */
using System.Runtime.CompilerServices;
using Device.Profile;

namespace Device.Ads;

/// <summary>Registers the ad SDKs' device-profile sections, so a profile is checked against them when it is loaded.</summary>
internal static class AdsProfileSections
{
#pragma warning disable CA2255 // Runs when the platform loads, before any profile is read.
    /// <summary>
    /// The runtime itself calls this once, so it must stay static, parameterless and non-generic.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // AdsSettings.Read falls back on this name when an SDK's own section is absent. The lambda
        // delays touching the JSON context until it is invoked.
        DeviceProfileSections.Register(AdsSettings.SharedSectionName, static () => AdsJsonContext.Default.AdsSettings);
        DeviceProfileSections.Register(MoPub.MoPubSdk.SectionName, static () => AdsJsonContext.Default.AdsSettings);
        DeviceProfileSections.Register(IronSource.IronSourceSdk.SectionName, static () => AdsJsonContext.Default.AdsSettings);
        DeviceProfileSections.Register(HuaweiAds.SimulatedHuaweiAds.SectionName, static () => AdsJsonContext.Default.AdsSettings);
        DeviceProfileSections.Register(WebView.WebViewSettings.SectionName, static () => AdsJsonContext.Default.AdsSettings);
    }
}
