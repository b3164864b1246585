using System.Globalization;
using Engine;

namespace Quorvin.Privacy;

/// <summary>The device's language and region, read from the platform's default locale at start.</summary>
public static class SystemLocaleProvider
{
    private const string LocaleClass = "java.util.Locale";

    private static bool _initialized;
    private static CultureInfo _cultureInfo = CultureInfo.InvariantCulture;
    private static RegionInfo _regionInfo = RegionInfo.CurrentRegion;

    static SystemLocaleProvider() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The device's language and region; the culture-neutral one until the platform was read.</summary>
    public static CultureInfo CultureInfo
    {
        get
        {
            Initialize();
            return _cultureInfo;
        }
    }

    public static RegionInfo RegionInfo
    {
        get
        {
            Initialize();
            return _regionInfo;
        }
    }

    /// <summary>Reads the platform's default locale once (the framework's start calls it; the first read does too).</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        string? language = null, country = null;
        try
        {
            using var locale = new AndroidJavaClass(LocaleClass);
            using AndroidJavaObject? current = locale.CallStatic<AndroidJavaObject>("getDefault");
            if (current != null)
            {
                country = current.Call<string>("getCountry") ?? string.Empty;
                language = current.Call<string>("getLanguage") ?? string.Empty;
            }
        }
        catch (AndroidJavaException e)
        {
            Log.WarningFormat("{0} could not read the default locale: {1}", nameof(SystemLocaleProvider), e.Message);
        }
        if (language == null || country == null)
        {
            _cultureInfo = CultureInfo.CurrentCulture;
            _regionInfo = RegionInfo.CurrentRegion;
            return;
        }
        _regionInfo = RegionOf(country) ?? RegionInfo.CurrentRegion;
        _cultureInfo = CultureOf(language + "-" + country) ?? CultureOf(language) ?? CultureInfo.InvariantCulture;
    }

    private static RegionInfo? RegionOf(string country)
    {
        if (string.IsNullOrEmpty(country)) return null;
        try { return new RegionInfo(country); }
        catch (ArgumentException) { return null; }
    }

    // Only cultures the runtime knows for real; with invariant globalisation any name would "exist".
    private static CultureInfo? CultureOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.EndsWith('-')) return null;
        try
        {
            var culture = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return culture;
        }
        catch (CultureNotFoundException) { return null; }
    }

    private static void Reset()
    {
        _initialized = false;
        _cultureInfo = CultureInfo.InvariantCulture;
        _regionInfo = RegionInfo.CurrentRegion;
    }
}
