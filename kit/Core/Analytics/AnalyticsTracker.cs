using System.Globalization;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Turns the ad mechanisms' displays, fills and failures into the kit's analytics events and milestones.</summary>
public sealed class AnalyticsTracker
{
    public const string DisplayedAdsCountKey = "kt_displayed_ads_count";

    /// <summary>Display counts since install that send "ads_" + count.</summary>
    public static readonly IReadOnlySet<int> trackedNumbers = new HashSet<int> { 5, 10, 25, 50, 75, 100, 200 };

    private const float TabletDiagonalInches = 7f;

    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        FirebaseBinding.LogEvent("ad", Parameters(("ad_type", TypeText(adType)), ("ad_location", placement)));
        if (adType == AdType.rewarded) FirebaseBinding.LogEvent("ad_video", Parameters(("ad_location", placement)));
        int count = Preferences.GetInt(DisplayedAdsCountKey) + 1;
        Preferences.SetInt(DisplayedAdsCountKey, count);
        if (!trackedNumbers.Contains(count)) return;
        // On disk before the milestone goes out: a kill right after it must not make the next run count to it again.
        Preferences.Flush();
        FirebaseBinding.LogEvent("ads_" + count.ToString(CultureInfo.InvariantCulture));
    }

    public void TrackFill(AdType adType)
    {
        if (adType == AdType.banner) return;
        FirebaseBinding.LogEvent("ad_fill", Parameters(("ad_type", TypeText(adType))));
    }

    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        FirebaseBinding.LogEvent("ad_fail", Parameters(("ad_type", TypeText(adType)), ("ad_location", placement)));
    }

    /// <summary>Sends "no_tablet" once per install on a device whose screen is under 7 inches across.</summary>
    public void TrackNoTablet()
    {
        if (!IsTablet()) FirebaseBinding.LogEventOnce("no_tablet");
    }

    /// <summary>The diagonal of the default display from its pixels and physical densities; unreadable counts as a phone.</summary>
    internal static bool IsTablet()
    {
        try
        {
            using var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
            using AndroidJavaObject? activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using AndroidJavaObject? windowManager = activity?.Call<AndroidJavaObject>("getWindowManager");
            using AndroidJavaObject? display = windowManager?.Call<AndroidJavaObject>("getDefaultDisplay");
            if (display == null) return false;
            using var metrics = new AndroidJavaObject("android.util.DisplayMetrics");
            display.Call("getMetrics", metrics);
            float xdpi = metrics.Get<float>("xdpi");
            float ydpi = metrics.Get<float>("ydpi");
            if (!(xdpi > 0) || !(ydpi > 0)) return false;
            double height = metrics.Get<int>("heightPixels") / (double)ydpi;
            double width = metrics.Get<int>("widthPixels") / (double)xdpi;
            return Math.Sqrt(height * height + width * width) >= TabletDiagonalInches;
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Warning($"AnalyticsTracker :: tablet test failed, counting as a phone: {e.Message}");
            return false;
        }
    }

    private static string TypeText(AdType adType) => adType switch
    {
        AdType.interstitial => "interstitial",
        AdType.rewarded => "rewarded",
        AdType.banner => "banner",
        _ => ((int)adType).ToString(CultureInfo.InvariantCulture),
    };

    private static KeyValuePair<string, object?>[] Parameters(params (string Key, string Value)[] pairs) =>
        Array.ConvertAll(pairs, static p => new KeyValuePair<string, object?>(p.Key, p.Value));
}
