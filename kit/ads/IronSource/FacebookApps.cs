/*
 * Asks Android's package manager, through the current activity, whether one of four Facebook
 * packages can be launched, stopping at the first match.
 */
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Whether a Facebook app is installed: the package manager has a launch intent for one of them.</summary>
internal static class FacebookApps
{
    private static readonly string[] Packages = ["com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana"];

    public static bool IsInstalled()
    {
        try
        {
            using var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
            using AndroidJavaObject? activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using AndroidJavaObject? packages = activity?.Call<AndroidJavaObject>("getPackageManager");
            // No activity or no package manager gives false, the same answer as no app found.
            if (packages == null) return false;
            foreach (string package in Packages)
            {
                using AndroidJavaObject? intent = packages.Call<AndroidJavaObject>("getLaunchIntentForPackage", package);
                // Android returns a null intent for a package that is absent or has nothing to
                // launch.
                if (intent != null) return true;
            }
        }
        catch (AndroidJavaException e)
        {
            // A failed query is logged and then counts as not installed.
            EngineLog.Warning($"Installed Facebook apps cannot be queried: {e.Message}");
        }
        return false;
    }
}
