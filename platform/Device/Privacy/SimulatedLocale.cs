using Engine;
using Device.Profile;

namespace Device.Privacy;

/// <summary>The simulated <c>java.util.Locale</c>: the default locale is the device profile's locale.</summary>
public sealed class SimulatedLocale : JavaObject
{
    public const string JavaClass = "java.util.Locale";

    private readonly string _language;
    private readonly string _country;

    public SimulatedLocale(string language, string country)
    {
        _language = language ?? string.Empty;
        _country = country ?? string.Empty;
    }

    /// <summary>The profile's locale ("de-DE", "pt_BR", "ja"); none when the profile names no locale.</summary>
    public static SimulatedLocale? getDefault()
    {
        string tag = (DeviceProfile.Current.Locale ?? string.Empty).Trim().Replace('_', '-');
        if (tag.Length == 0) return null;
        string[] parts = tag.Split('-', StringSplitOptions.RemoveEmptyEntries);
        string language = parts[0].ToLowerInvariant();
        string country = parts.Length > 1 ? parts[^1].ToUpperInvariant() : string.Empty;
        return new SimulatedLocale(language, country);
    }

    /// <summary>The language code in lower case, e.g. "de".</summary>
    public string getLanguage() => _language;

    /// <summary>The country code in upper case, e.g. "DE"; empty when the locale has none.</summary>
    public string getCountry() => _country;

    public override string ToString() => _country.Length == 0 ? _language : _language + "_" + _country;

}
