using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Android helpers of the kit: the Huawei-services test, the storefront and analytics bundles.</summary>
public static class AndroidUtils
{
    public const string NativeUtilsClass = "com.kor.vendraandroidnative.Utils";
    public const string BundleClass = "android.os.Bundle";
    public const string ForceHmsKey = "FORCE_HMS";

    private static bool? _hmsOnly;

    static AndroidUtils() => EngineRuntime.RegisterReset(static () => _hmsOnly = null);

    /// <summary>
    /// True when the device has Huawei's services and not Google's, or the local configuration forces it.
    /// Decided on first use and kept for the rest of the run.
    /// </summary>
    public static bool IsHmsOnly()
    {
        _hmsOnly ??= AskNativeUtils() || string.Equals(LocalConfiguration.Get(ForceHmsKey).ToLowerInvariant(), "true", StringComparison.Ordinal);
        return _hmsOnly.Value;
    }

    /// <summary>The Huawei storefront when the app's package identifier ends with ".huawei", else Google's.</summary>
    public static Storefront GetCurrentStorefront() =>
        AppInfo.Identifier.EndsWith(".huawei", StringComparison.Ordinal) ? Storefront.HuaweiAppGallery : Storefront.GooglePlayStore;

    private static bool AskNativeUtils()
    {
        try
        {
            using var utils = new AndroidJavaClass(NativeUtilsClass);
            using AndroidJavaObject? instance = utils.GetStatic<AndroidJavaObject>("instance");
            return instance != null && instance.Call<bool>("IsHmsOnly");
        }
        catch (AndroidJavaException e)
        {
            // Without the utility class the device counts as one with Google's services.
            EngineLog.Warning($"HMS test: {e.Message}; assuming Google services.");
            return false;
        }
    }

    /// <summary>
    /// A bundle with every entry whose value is a text, bool, int, long, float or double; other values are left out.
    /// </summary>
    public static AndroidJavaObject CreateAndroidBundleFromDictionary(IEnumerable<KeyValuePair<string, object?>> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var bundle = new AndroidJavaObject(BundleClass);
        foreach (KeyValuePair<string, object?> entry in dictionary)
        {
            switch (entry.Value)
            {
                case string s: bundle.Call("putString", entry.Key, s); break;
                case bool b: bundle.Call("putBoolean", entry.Key, b); break;
                case int i: bundle.Call("putInt", entry.Key, i); break;
                case long l: bundle.Call("putLong", entry.Key, l); break;
                case float f: bundle.Call("putFloat", entry.Key, f); break;
                case double d: bundle.Call("putDouble", entry.Key, d); break;
                default: break;
            }
        }
        return bundle;
    }
}
