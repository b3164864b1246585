using Engine;

namespace Vantrel.HyperCasual;

/// <summary>The running Android activity through the Java bridge, and what the kit asks of it.</summary>
public static class AndroidActivity
{
    /// <summary>The engine's player class, whose static field holds the current activity.</summary>
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";

    /// <summary>The current activity; the caller disposes it.</summary>
    /// <exception cref="AndroidJavaException">No player class or no activity.</exception>
    public static AndroidJavaObject Current()
    {
        using var player = new AndroidJavaClass(PlayerClass);
        return player.GetStatic<AndroidJavaObject>("currentActivity")
            ?? throw new AndroidJavaException("java.lang.IllegalStateException: no current activity");
    }

    /// <summary>Whether the package manager has a launch intent for <paramref name="packageName"/> (the app is installed).</summary>
    /// <exception cref="AndroidJavaException">The query failed.</exception>
    public static bool HasLaunchIntent(string packageName)
    {
        using AndroidJavaObject activity = Current();
        using AndroidJavaObject? packages = activity.Call<AndroidJavaObject>("getPackageManager");
        if (packages == null) return false;
        using AndroidJavaObject? intent = packages.Call<AndroidJavaObject>("getLaunchIntentForPackage", packageName);
        return intent != null;
    }

    /// <summary>Starts an activity for an intent with <paramref name="action"/>.</summary>
    /// <exception cref="AndroidJavaException">The bridge call failed.</exception>
    public static void StartAction(string action)
    {
        using AndroidJavaObject activity = Current();
        using var intent = new AndroidJavaObject("android.content.Intent", action);
        activity.Call("startActivity", intent);
    }
}
