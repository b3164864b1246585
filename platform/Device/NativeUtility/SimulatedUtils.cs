using Engine;
using System.Globalization;
using Device.Profile;

namespace Device.NativeUtility;

/// <summary>
/// The simulated native utility class <c>com.kor.vendraandroidnative.Utils</c>: answers from the device profile
/// whether the phone has Huawei's services only, and its country.
/// </summary>
public sealed class SimulatedUtils : JavaObject
{
    public const string JavaClass = "com.kor.vendraandroidnative.Utils";

    private static readonly SimulatedUtils Shared = new();

    /// <summary>The plug-in's singleton, read as the static field "instance".</summary>
    public static SimulatedUtils instance => Shared;

    public bool IsHmsOnly() => DeviceProfile.Current.HuaweiOnly;

    /// <summary>The device's country as a three-letter ISO code, e.g. "USA".</summary>
    public string getISOCountry()
    {
        string country = DeviceProfile.Current.Country ?? string.Empty;
        try
        {
            return new RegionInfo(country).ThreeLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return country.ToUpperInvariant();
        }
    }
}
