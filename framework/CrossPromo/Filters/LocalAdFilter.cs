using Engine;

namespace Quorvin.CrossPromo;

/// <summary>Vetoes ads for apps already on the phone, asking Android's package manager afresh each time.</summary>
public sealed class LocalAdFilter : IAdFilter
{
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";

    // Only the reference to the Java class is kept (the queue asks once per entry of a selection); the activity, its
    // package manager and the answer are asked for at every call.
    private AndroidJavaClass? _player;

    public void Initialize() { }

    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args)
    {
        try
        {
            AndroidJavaClass player = _player ??= new AndroidJavaClass(PlayerClass);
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
