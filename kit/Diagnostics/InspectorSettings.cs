using Device.Profile;

namespace Vantrel.HyperCasual;

/// <summary>The device profile's section "inspector": <c>{"open": true}</c> opens the kit inspector at start (headless screenshots).</summary>
public sealed class InspectorSettings
{
    public const string SectionName = "inspector";

    public bool Open { get; set; }

    internal static bool OpenAtStart()
    {
        try
        {
            return DeviceProfile.Current.GetSection(SectionName, InspectorJsonContext.Default.InspectorSettings).Open;
        }
        catch (System.Text.Json.JsonException e)
        {
            Engine.EngineLog.Warning(e.Message);
            return false;
        }
    }
}
