using System.Security.Cryptography;
using System.Text;
using Device.Profile;
using Engine;

namespace Device.Misbehaviour;

/// <summary>
/// Runs the misbehaviours of the current device profile: the network's spells, the trips to the background and
/// the disk's room, checked once per frame against real time (the headless host's fixed frames make that
/// repeatable), and the SDKs' callback faults (<see cref="CallbackFaults"/>). Each misbehaviour the run meets is
/// logged once as "Phone misbehaves: ..." so a soak can count them.
/// </summary>
public static class PhoneMisbehaviour
{
    public const string LogPrefix = "Phone misbehaves: ";

    private static readonly HashSet<string> _met = new(StringComparer.Ordinal);
    private static MisbehaviourSettings _settings = new();
    private static int _seed;
    private static Random? _networkRandom;
    private static Random? _backgroundRandom;
    private static bool _networkUp = true;
    private static float _networkSwitchAt = float.PositiveInfinity;
    private static bool _inBackground;
    private static float _backgroundSwitchAt = float.PositiveInfinity;
    private static SimulatedDisk? _disk;

    static PhoneMisbehaviour() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The current profile's misbehaviour section (empty: a kind phone).</summary>
    public static MisbehaviourSettings Settings => _settings;

    /// <summary>What this run has met so far, each once.</summary>
    public static IReadOnlyCollection<string> MetSoFar
    {
        get { lock (_met) return [.. _met]; }
    }

    /// <summary>Starts the profile's misbehaviours (called when a profile is applied).</summary>
    public static void Install(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // A profile applied again mid-run starts from a kind phone.
        EngineRuntime.BeforeUpdate -= Tick;
        if (_inBackground) EngineRuntime.SetBackgrounded(false);
        DiskSpace.SetLimit(null);
        Reset();
        CallbackFaults.Forget();
        _settings = profile.GetSection(MisbehaviourSettings.SectionName, MisbehaviourJsonContext.Default.MisbehaviourSettings);
        _seed = profile.Seed;
        float now = Time.RealtimeSinceStartup;

        NetworkMisbehaviour? network = _settings.Network;
        if (network?.State == NetworkState.Unreachable || !profile.NetworkReachable)
        {
            SetNetwork(false);
        }
        else if (network?.State == NetworkState.Dropping)
        {
            _networkRandom = new Random(SeedFor("network"));
            _networkSwitchAt = now + Spell(_networkRandom, network.UpSeconds);
        }
        if (_settings.Background is { } background)
        {
            _backgroundRandom = new Random(SeedFor("background"));
            _backgroundSwitchAt = now + Spell(_backgroundRandom, background.EverySeconds);
        }
        if (_settings.Disk is { } disk)
        {
            var simulated = new SimulatedDisk(disk);
            _disk = simulated;
            DiskSpace.SetLimit(simulated.Claim);
        }
        if (_networkRandom != null || _backgroundRandom != null || _disk != null) EngineRuntime.BeforeUpdate += Tick;
    }

    /// <summary>A seed of its own for one misbehaviour, from the profile's seed and the misbehaviour's name.</summary>
    internal static int SeedFor(string what)
    {
        // Stable across processes (string hash codes are not).
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(what + "/" + _seed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return BitConverter.ToInt32(hash, 0);
    }

    /// <summary>Notes (and logs, once per run) that the run met <paramref name="what"/>.</summary>
    internal static void Met(string what)
    {
        lock (_met)
            if (!_met.Add(what)) return;
        EngineLog.Info(LogPrefix + what);
    }

    private static float Spell(Random random, float mean) => mean * (0.5f + (float)random.NextDouble());

    private static void Tick()
    {
        float now = Time.RealtimeSinceStartup;
        if (now >= _networkSwitchAt && _networkRandom != null && _settings.Network is { } network)
        {
            SetNetwork(!_networkUp);
            _networkSwitchAt = now + Spell(_networkRandom, _networkUp ? network.UpSeconds : network.DownSeconds);
        }
        if (now >= _backgroundSwitchAt && _backgroundRandom != null && _settings.Background is { } background)
        {
            _inBackground = !_inBackground;
            if (_inBackground)
            {
                Met("background");
                if (background.PhoneClockSeconds > 0) DeviceClock.MoveOn(TimeSpan.FromSeconds(background.PhoneClockSeconds));
            }
            EngineRuntime.SetBackgrounded(_inBackground);
            _backgroundSwitchAt = now + Spell(_backgroundRandom, _inBackground ? background.ForSeconds : background.EverySeconds);
        }
        _disk?.Tick(now);
    }

    private static void SetNetwork(bool up)
    {
        _networkUp = up;
        if (!up) Met("network down");
        AppInfo.InternetReachability = up ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable;
    }

    private static void Reset()
    {
        lock (_met) _met.Clear();
        _settings = new MisbehaviourSettings();
        _networkRandom = _backgroundRandom = null;
        _networkUp = true;
        _networkSwitchAt = _backgroundSwitchAt = float.PositiveInfinity;
        _inBackground = false;
        _disk = null;
    }
}
