using System.Globalization;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>The device's country as a two-letter code.</summary>
public sealed partial class KTSDK
{
    // Three-letter codes as the native utility class gives them, with their two-letter codes; two rows use older
    // codes ("SCG" Serbia and Montenegro, "TAJ" Tajikistan).
    private static readonly Dictionary<string, string> RegionCodes = new(StringComparer.Ordinal)
    {
        ["AFG"] = "AF", ["ALB"] = "AL", ["ARE"] = "AE", ["ARG"] = "AR", ["ARM"] = "AM", ["AUS"] = "AU", ["AUT"] = "AT",
        ["AZE"] = "AZ", ["BEL"] = "BE", ["BGD"] = "BD", ["BGR"] = "BG", ["BHR"] = "BH", ["BIH"] = "BA", ["BLR"] = "BY",
        ["BLZ"] = "BZ", ["BOL"] = "BO", ["BRA"] = "BR", ["BRN"] = "BN", ["CAN"] = "CA", ["CHE"] = "CH", ["CHL"] = "CL",
        ["CHN"] = "CN", ["COL"] = "CO", ["CRI"] = "CR", ["CZE"] = "CZ", ["DEU"] = "DE", ["DNK"] = "DK", ["DOM"] = "DO",
        ["DZA"] = "DZ", ["ECU"] = "EC", ["EGY"] = "EG", ["ESP"] = "ES", ["EST"] = "EE", ["ETH"] = "ET", ["FIN"] = "FI",
        ["FRA"] = "FR", ["FRO"] = "FO", ["GBR"] = "GB", ["GEO"] = "GE", ["GRC"] = "GR", ["GRL"] = "GL", ["GTM"] = "GT",
        ["HKG"] = "HK", ["HND"] = "HN", ["HRV"] = "HR", ["HUN"] = "HU", ["IDN"] = "ID", ["IND"] = "IN", ["IRL"] = "IE",
        ["IRN"] = "IR", ["IRQ"] = "IQ", ["ISL"] = "IS", ["ISR"] = "IL", ["ITA"] = "IT", ["JAM"] = "JM", ["JOR"] = "JO",
        ["JPN"] = "JP", ["KAZ"] = "KZ", ["KEN"] = "KE", ["KGZ"] = "KG", ["KHM"] = "KH", ["KOR"] = "KR", ["KWT"] = "KW",
        ["LAO"] = "LA", ["LBN"] = "LB", ["LBY"] = "LY", ["LIE"] = "LI", ["LKA"] = "LK", ["LTU"] = "LT", ["LUX"] = "LU",
        ["LVA"] = "LV", ["MAC"] = "MO", ["MAR"] = "MA", ["MCO"] = "MC", ["MDV"] = "MV", ["MEX"] = "MX", ["MKD"] = "MK",
        ["MLT"] = "MT", ["MNE"] = "ME", ["MNG"] = "MN", ["MYS"] = "MY", ["NGA"] = "NG", ["NIC"] = "NI", ["NLD"] = "NL",
        ["NOR"] = "NO", ["NPL"] = "NP", ["NZL"] = "NZ", ["OMN"] = "OM", ["PAK"] = "PK", ["PAN"] = "PA", ["PER"] = "PE",
        ["PHL"] = "PH", ["POL"] = "PL", ["PRI"] = "PR", ["PRT"] = "PT", ["PRY"] = "PY", ["QAT"] = "QA", ["ROU"] = "RO",
        ["RUS"] = "RU", ["RWA"] = "RW", ["SAU"] = "SA", ["SCG"] = "CS", ["SEN"] = "SN", ["SGP"] = "SG", ["SLV"] = "SV",
        ["SRB"] = "RS", ["SVK"] = "SK", ["SVN"] = "SI", ["SWE"] = "SE", ["SYR"] = "SY", ["TAJ"] = "TJ", ["THA"] = "TH",
        ["TKM"] = "TM", ["TTO"] = "TT", ["TUN"] = "TN", ["TUR"] = "TR", ["TWN"] = "TW", ["UKR"] = "UA", ["URY"] = "UY",
        ["USA"] = "US", ["UZB"] = "UZ", ["VEN"] = "VE", ["VNM"] = "VN", ["YEM"] = "YE", ["ZAF"] = "ZA", ["ZWE"] = "ZW",
    };

    private static Dictionary<string, string>? _otherRegions;

    /// <summary>The device's country as a two-letter code; "" when the device does not say or the code is unknown.</summary>
    public static string GetDeviceRegion()
    {
        if (Instance == null) return string.Empty;
        string code;
        try
        {
            using var utils = new AndroidJavaClass(AndroidUtils.NativeUtilsClass);
            using AndroidJavaObject? native = utils.GetStatic<AndroidJavaObject>("instance");
            code = native?.Call<string>("getISOCountry") ?? string.Empty;
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Warning($"Device region unknown: {e.Message}");
            return string.Empty;
        }
        return RegionOf(code);
    }

    /// <summary>The two-letter code of a three-letter one: the kit's table first, then the platform's region data.</summary>
    internal static string RegionOf(string threeLetters)
    {
        string code = (threeLetters ?? string.Empty).Trim().ToUpperInvariant();
        if (RegionCodes.TryGetValue(code, out string? two)) return two;
        _otherRegions ??= BuildOtherRegions();
        return _otherRegions.TryGetValue(code, out two) ? two : string.Empty;
    }

    // Countries outside the table, from the platform's region data, so a country the table lacks still gets an
    // answer.
    private static Dictionary<string, string> BuildOtherRegions()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (CultureInfo culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            try
            {
                var region = new RegionInfo(culture.Name);
                if (region.ThreeLetterISORegionName.Length == 3 && region.TwoLetterISORegionName.Length == 2)
                    map.TryAdd(region.ThreeLetterISORegionName, region.TwoLetterISORegionName);
            }
            catch (ArgumentException)
            {
                // A culture without a region has nothing to add.
            }
        }
        return map;
    }
}
