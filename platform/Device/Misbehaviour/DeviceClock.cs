using Engine;

namespace Device.Misbehaviour;

/// <summary>
/// The phone's own clock, for what the simulated plug-ins keep across launches (the remote-configuration cache):
/// the real clock, ahead by what the misbehaviour section says, plus what tests move it on by.
/// </summary>
public static class DeviceClock
{
    private static TimeSpan _moved;

    static DeviceClock() => EngineRuntime.RegisterReset(static () => _moved = TimeSpan.Zero);

    public static DateTimeOffset UtcNow =>
        DateTimeOffset.UtcNow + TimeSpan.FromSeconds(PhoneMisbehaviour.Settings.RemoteConfig?.ClockAheadSeconds ?? 0) + _moved;

    /// <summary>Moves the phone's clock on (a test that lets an hour pass).</summary>
    public static void MoveOn(TimeSpan by) => _moved += by;
}
