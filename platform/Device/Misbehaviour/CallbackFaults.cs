using Device.Ads;
using Engine;

namespace Device.Misbehaviour;

/// <summary>
/// Delivers one SDK's callbacks as the misbehaviour section asks: on time, late, twice, never, or after the SDK's
/// next one. Each SDK draws from a generator of its own, seeded from the profile's seed, so a run repeats. With
/// no misbehaviour for the SDK every callback is delivered at once, as before.
/// </summary>
public sealed class CallbackFaults
{
    /// <summary>The SDK names the section knows, as the callbacks' keys.</summary>
    public static readonly IReadOnlyList<string> KnownSdks = ["mopub", "ironsource", "huaweiAds", "appsflyer", "remoteConfig", "facebook"];

    /// <summary>Longest a reordered callback waits for the SDK's next one.</summary>
    public const float ReorderHoldSeconds = 1f;

    private static readonly Dictionary<string, CallbackFaults> _bySdk = new(StringComparer.OrdinalIgnoreCase);

    private readonly string _sdk;
    private readonly CallbackMisbehaviour? _settings;
    private readonly Random _random;
    private Action? _held;
    private int _dropNext;
    private int _heldGeneration;

    static CallbackFaults() => EngineRuntime.RegisterReset(static () => _bySdk.Clear());

    private CallbackFaults(string sdk, CallbackMisbehaviour? settings, int seed)
    {
        _sdk = sdk;
        _settings = settings;
        _random = new Random(seed);
        NeverStarts = settings != null && settings.NeverStarts > 0 && _random.NextDouble() < settings.NeverStarts;
    }

    /// <summary>The faults of <paramref name="sdk"/> in this run (one of <see cref="KnownSdks"/>).</summary>
    public static CallbackFaults For(string sdk)
    {
        ArgumentException.ThrowIfNullOrEmpty(sdk);
        if (_bySdk.TryGetValue(sdk, out CallbackFaults? faults)) return faults;
        MisbehaviourSettings settings = PhoneMisbehaviour.Settings;
        CallbackMisbehaviour? mine = settings.Callbacks.GetValueOrDefault(sdk);
        faults = new CallbackFaults(sdk, mine, PhoneMisbehaviour.SeedFor("callbacks " + sdk.ToUpperInvariant()));
        _bySdk[sdk] = faults;
        if (faults.NeverStarts) PhoneMisbehaviour.Met(sdk + " never starts");
        return faults;
    }

    /// <summary>Forgets every SDK's faults (a new profile was applied).</summary>
    internal static void Forget() => _bySdk.Clear();

    /// <summary>The SDK was drawn never to finish starting in this run.</summary>
    public bool NeverStarts { get; }

    /// <summary>The SDK loses its next callback, whatever the section says (a script that wants one lost).</summary>
    public void DropNext() => _dropNext++;

    /// <summary>Delivers <paramref name="callback"/> now, late, twice, never or after the next one.</summary>
    public void Deliver(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_dropNext > 0)
        {
            _dropNext--;
            PhoneMisbehaviour.Met(_sdk + " callback dropped");
            return;
        }
        CallbackMisbehaviour? s = _settings;
        if (s == null || s.Delay + s.Double + s.Drop + s.Reorder <= 0)
        {
            callback();
            return;
        }
        double r = _random.NextDouble();
        if ((r -= s.Drop) < 0)
        {
            PhoneMisbehaviour.Met(_sdk + " callback dropped");
            return;
        }
        if ((r -= s.Double) < 0)
        {
            PhoneMisbehaviour.Met(_sdk + " callback doubled");
            Now(callback);
            AdTimers.After(0f, callback);
            return;
        }
        if ((r -= s.Delay) < 0)
        {
            PhoneMisbehaviour.Met(_sdk + " callback delayed");
            AdTimers.After(s.DelaySeconds * (0.5f + (float)_random.NextDouble()), callback);
            return;
        }
        if ((r -= s.Reorder) < 0 && _held == null)
        {
            PhoneMisbehaviour.Met(_sdk + " callback reordered");
            _held = callback;
            int generation = ++_heldGeneration;
            AdTimers.After(ReorderHoldSeconds, () =>
            {
                if (generation == _heldGeneration) ReleaseHeld();
            });
            return;
        }
        Now(callback);
    }

    private void Now(Action callback)
    {
        callback();
        ReleaseHeld();
    }

    private void ReleaseHeld()
    {
        Action? held = _held;
        if (held == null) return;
        _held = null;
        _heldGeneration++;
        held();
    }
}
