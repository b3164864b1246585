/*
 * Wraps the plug-in's static Java methods for showing, hiding and unloading ads. Each call opens
 * its Java class by name, makes one static call and disposes the reference, so no state is kept
 * between calls. Class and method names are plain strings resolved at run time, so a misspelling
 * compiles and fails only when called.
 */
using Engine;

namespace Quorvin.CrossPromo;

/// <summary>The native web-view ad plug-in's Java classes and the calls this side makes to them.</summary>
public static class WebViewPlugin
{
    public const string Package = "com.vantrel.crosspromotion";
    public const string BannerClass = Package + ".WebViewBanner";
    public const string InterstitialClass = Package + ".WebViewInterstitial";
    public const string RewardedClass = Package + ".WebViewRewarded";
    public const string ListenerInterface = Package + ".WebViewAdEventListner";

    /// <summary>
    /// The controllers pass these names both to create and to remove their receivers, so the two
    /// uses must stay the same.
    /// </summary>
    public const string BannersReceiver = "core_CrossPromo_banners";
    public const string InterstitialsReceiver = "core_CrossPromo_Interstitials";

    public static void ShowBanner(string bannerId, string htmlContentPath, string displayContent)
    {
        using var c = new AndroidJavaClass(BannerClass);
        c.CallStatic("ShowBanner", bannerId, htmlContentPath, displayContent);
    }

    /// <summary>
    /// Hiding and unloading take no identifier, so the caller cannot choose which banner is meant.
    /// </summary>
    public static void HideBanner()
    {
        using var c = new AndroidJavaClass(BannerClass);
        c.CallStatic("HideBanner");
    }

    public static void UnloadBanner()
    {
        using var c = new AndroidJavaClass(BannerClass);
        c.CallStatic("UnloadBanner");
    }

    public static void ShowInterstitial(string adId, string htmlContentPath, string displayContent)
    {
        using var c = new AndroidJavaClass(InterstitialClass);
        c.CallStatic("ShowInterstitial", adId, htmlContentPath, displayContent);
    }

    /// <summary>
    /// Unlike the other show calls, this one hands over a listener, through which the ad's reports
    /// come back.
    /// </summary>
    public static void ShowRewarded(string adId, string htmlContentPath, string displayContent, RewardedAndroidListner listener)
    {
        using var c = new AndroidJavaClass(RewardedClass);
        c.CallStatic("ShowRewarded", adId, htmlContentPath, displayContent, listener);
    }
}
