using Engine;

namespace Quorvin.CrossPromo;

/// <summary>Vetoes ads for apps already on the phone, asking Android's package manager afresh each time.</summary>
public sealed class LocalAdFilter : IAdFilter
{
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";

    public void Initialize() { }

    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args)
    {
        try
        {
            using var player = new AndroidJavaClass(PlayerClass);
            using AndroidJavaObject? activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using AndroidJavaObject? packageManager = activity?.Call<AndroidJavaObject>("getPackageManager");
            if (packageManager == null) return true;
            using AndroidJavaObject? launchIntent = packageManager.Call<AndroidJavaObject>("getLaunchIntentForPackage", args.bundleId);
            return launchIntent == null;
        }
        catch (AndroidJavaException)
        {
            // Without the Android side nothing is known to be installed.
            return true;
        }
    }
}
