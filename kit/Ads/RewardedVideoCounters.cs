using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Rewarded videos started and closed without reward, kept in the preference store across launches and shared by
/// the mediation providers.
/// </summary>
internal static class RewardedVideoCounters
{
    public const string ShowedKey = "ktsdk_showed_video";
    public const string CanceledKey = "ktsdk_canceled_video";

    public static int Showed => Preferences.GetInt(ShowedKey, 0);

    public static int Canceled => Preferences.GetInt(CanceledKey, 0);

    public static void AddShowed(int delta) => Preferences.SetInt(ShowedKey, Showed + delta);

    public static void AddCanceled() => Preferences.SetInt(CanceledKey, Canceled + 1);

    /// <summary>Videos closed without reward as a percentage of those started: 0 until both counts are above 0, at most 100.</summary>
    public static float CancelPercent
    {
        get
        {
            int s = Showed, c = Canceled;
            if (s <= 0 || c <= 0) return 0f;
            return c <= s ? (float)c / s * 100f : 100f;
        }
    }
}
