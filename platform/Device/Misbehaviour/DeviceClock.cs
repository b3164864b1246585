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

    /// <summary>The farthest the phone's clock runs ahead of the real one (about 95 years), however often it is moved on.</summary>
    private const double MaxAheadSeconds = 3e9;

    public static DateTimeOffset UtcNow
    {
        get
        {
            double ahead = (PhoneMisbehaviour.Settings.RemoteConfig?.ClockAheadSeconds ?? 0) + _moved.TotalSeconds;
            return DateTimeOffset.UtcNow + TimeSpan.FromSeconds(Math.Clamp(ahead, 0, MaxAheadSeconds));
        }
    }

    /// <summary>Moves the phone's clock on (a test that lets an hour pass, a long trip to the background).</summary>
    public static void MoveOn(TimeSpan by)
    {
        if (by > TimeSpan.Zero) _moved = TimeSpan.FromSeconds(Math.Min(_moved.TotalSeconds + by.TotalSeconds, MaxAheadSeconds));
    }
}
