using Engine;

namespace Device.AudienceNetwork;

/// <summary>
/// The simulated <c>com.facebook.ads.AdSettings</c> of the Audience Network SDK that the mediation adapters carry:
/// it keeps the data-processing options it was given.
/// </summary>
public static class SimulatedAdSettings
{
    public const string JavaClass = "com.facebook.ads.AdSettings";

    private static readonly List<(string[] Options, int Country, int State)> _dataProcessingOptions = [];

    static SimulatedAdSettings() => EngineRuntime.RegisterReset(static () => _dataProcessingOptions.Clear());

    /// <summary>Every setting of the data-processing options so far, oldest first.</summary>
    public static IReadOnlyList<(string[] Options, int Country, int State)> DataProcessingOptions => _dataProcessingOptions;

    public static void Register() => JavaBridge.Register(JavaClass, typeof(SimulatedAdSettings));

    public static void setDataProcessingOptions(string[] options, int country, int state)
    {
        CallLog.DeviceCallLog.Record("AudienceNetwork", nameof(setDataProcessingOptions));
        _dataProcessingOptions.Add(([.. options ?? []], country, state));
    }
}
