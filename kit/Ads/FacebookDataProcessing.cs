using Engine;

namespace Vantrel.HyperCasual;

/// <summary>The Audience Network's data-processing options the mediation providers send when consent is given.</summary>
internal static class FacebookDataProcessing
{
    public const string AdSettingsClass = "com.facebook.ads.AdSettings";

    /// <summary>No limited data use: an empty list of options, country and state 0.</summary>
    public static void Send()
    {
        try
        {
            using var settings = new AndroidJavaClass(AdSettingsClass);
            settings.CallStatic("setDataProcessingOptions", Array.Empty<string>(), 0, 0);
        }
        catch (AndroidJavaException e)
        {
            // Without the Audience Network on the phone there is nothing to tell.
            EngineLog.Warning($"Facebook data processing options not sent: {e.Message}");
        }
    }
}
