using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// The consent each SDK was last told, by the kit's own calls into it: the run report and the inspector show it, so
/// what a withdrawn consent reached can be read off without asking the SDKs.
/// </summary>
public static class SdkConsent
{
    public const string MoPub = "MoPub";
    public const string IronSource = "IronSource";
    public const string Huawei = "Huawei";
    public const string Analytics = "analytics";
    public const string Attribution = "attribution";
    public const string CrashReporting = "crashReporting";

    private static readonly object Gate = new();
    private static readonly List<KeyValuePair<string, string>> _told = [];
    // A copy of _told made as it changes, so reading it (the kit's state, twice a second with the inspector open)
    // copies nothing.
    private static IReadOnlyList<KeyValuePair<string, string>> _toldNow = [];

    static SdkConsent() => EngineRuntime.RegisterReset(static () =>
    {
        lock (Gate)
        {
            _told.Clear();
            _toldNow = [];
        }
    });

    /// <summary>Records that <paramref name="sdk"/> was told <paramref name="granted"/>.</summary>
    public static void Record(string sdk, bool granted)
    {
        string value = granted ? "granted" : "denied";
        lock (Gate)
        {
            int i = _told.FindIndex(kv => kv.Key == sdk);
            if (i >= 0 && _told[i].Value == value) return;
            if (i >= 0) _told[i] = new(sdk, value);
            else _told.Add(new(sdk, value));
            _toldNow = Array.AsReadOnly(_told.ToArray());
        }
    }

    /// <summary>What the SDK was last told; null when it was told nothing yet.</summary>
    public static bool? Get(string sdk)
    {
        lock (Gate)
        {
            foreach (KeyValuePair<string, string> kv in _told)
                if (kv.Key == sdk) return kv.Value == "granted";
        }
        return null;
    }

    /// <summary>"granted" or "denied" by SDK, in the order the SDKs were first told.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Told
    {
        get { lock (Gate) return _toldNow; }
    }
}
