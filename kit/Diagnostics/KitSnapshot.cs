using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantrel.HyperCasual;

/// <summary>
/// The kit's state at one moment, the single source for the run report's "kit" object, the inspector and tests.
/// Parts of the kit that keep more state (impressions, ad counts, cross-promotion) add it as named fields with
/// <see cref="RegisterField(string, Func{object?})"/>; those appear in <see cref="Fields"/> and in the JSON after the core fields.
/// </summary>
public sealed class KitSnapshot
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, Func<object?> Read)> _sources = [];

    /// <summary>The consent kinds reported, in this order.</summary>
    public static readonly Quorvin.Privacy.ConsentType[] ConsentTypes =
    [
        Quorvin.Privacy.ConsentType.PrivacyPolicy,
        Quorvin.Privacy.ConsentType.Analytics,
        Quorvin.Privacy.ConsentType.Profiling,
        Quorvin.Privacy.ConsentType.AdvertisingIdentifier,
        Quorvin.Privacy.ConsentType.Over16YearsOld,
    ];

    /// <summary>The kit's object exists.</summary>
    public bool Started { get; init; }

    public string Version { get; init; } = KTSDKVersion.Version;

    /// <summary>Status name by consent kind name; empty when no consent service runs.</summary>
    public IReadOnlyDictionary<string, string> Consent { get; init; } = new Dictionary<string, string>();

    /// <summary>"organic", the media source, "failed", "timeout"; null while waiting or not started.</summary>
    public string? Attribution { get; init; }

    public bool AttributionStarted { get; init; }

    public string? Campaign { get; init; }

    public bool RemoteConfigInitialized { get; init; }

    /// <summary>A fetch has ended (success or failure).</summary>
    public bool RemoteConfigFetched { get; init; }

    /// <summary>A fetch has succeeded.</summary>
    public bool RemoteConfigReady { get; init; }

    public int RemoteConfigFetches { get; init; }

    /// <summary>The values of the last successful fetch.</summary>
    public IReadOnlyDictionary<string, string> RemoteValues { get; init; } = new Dictionary<string, string>();

    /// <summary>"MoPub", "IronSource", "Huawei", or null before the choice.</summary>
    public string? Provider { get; init; }

    /// <summary>The chosen provider was created (false when its configuration was missing).</summary>
    public bool ProviderBuilt { get; init; }

    /// <summary>"", "missing configuration", "initializing", "initialized".</summary>
    public string ProviderState { get; init; } = string.Empty;

    /// <summary>The mediation tag sent to attribution ("MP", "IS", ...); null before ads start.</summary>
    public string? Mediation { get; init; }

    /// <summary>What ads initialisation waits for now, or "started".</summary>
    public string AdsStage { get; init; } = string.Empty;

    /// <summary>Game seconds at which ads initialisation began; null before.</summary>
    public float? AdsInitializedAt { get; init; }

    /// <summary>The provider has an interstitial ready.</summary>
    public bool InterstitialReady { get; init; }

    /// <summary>The provider has a rewarded video ready.</summary>
    public bool RewardedReady { get; init; }

    /// <summary>A banner (provider or cross-promotion) is up or requested.</summary>
    public bool BannerOnScreen { get; init; }

    public bool FirstSession { get; init; }

    public bool NoAds { get; init; }

    /// <summary>Fields added by other parts of the kit, in registration order.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Fields { get; init; } = [];

    /// <summary>
    /// Adds a named field read at every capture. Values are text, bool, integer, floating-point numbers, null, or a
    /// dictionary from text to text. Registering a name again replaces its reader.
    /// </summary>
    public static void RegisterField(string name, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        lock (Gate)
        {
            int i = _sources.FindIndex(s => s.Name == name);
            if (i >= 0) _sources[i] = (name, read);
            else _sources.Add((name, read));
            _sourcesNow = [.. _sources];
        }
    }

    /// <summary>Adds a whole-number field (see <see cref="RegisterField(string, Func{object?})"/>).</summary>
    public static void RegisterField(string name, Func<int> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        RegisterField(name, Steady(read));
    }

    /// <summary>Adds a floating-point field (see <see cref="RegisterField(string, Func{object?})"/>).</summary>
    public static void RegisterField(string name, Func<double> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        RegisterField(name, Steady(read));
    }

    // A number keeps its boxed value while it stands still, so a capture of a kit at rest (the open inspector's,
    // twice a second) makes nothing new.
    private static Func<object?> Steady<T>(Func<T> read) where T : struct, IEquatable<T>
    {
        object? last = null;
        return () =>
        {
            T value = read();
            if (last is T known && known.Equals(value)) return last;
            return last = value;
        };
    }

    // The readers as of the last registration, read without copying them.
    private static (string Name, Func<object?> Read)[] _sourcesNow = [];

    /// <summary>
    /// Reads every field. When each value is the one <paramref name="previous"/> holds (the same text or number, the
    /// same map), <paramref name="previous"/> itself is returned: a snapshot is never changed once taken, so the next
    /// may share its parts.
    /// </summary>
    internal static IReadOnlyList<KeyValuePair<string, object?>> ReadFields(IReadOnlyList<KeyValuePair<string, object?>>? previous = null)
    {
        (string Name, Func<object?> Read)[] sources;
        lock (Gate) sources = _sourcesNow;
        List<KeyValuePair<string, object?>>? fields = previous != null && previous.Count == sources.Length ? null : new(sources.Length);
        for (int i = 0; i < sources.Length; i++)
        {
            (string name, Func<object?> read) = sources[i];
            object? value;
            try
            {
                value = read();
            }
            // A broken reader must not take the report or the inspector down with it.
#pragma warning disable CA1031
            catch (Exception e)
#pragma warning restore CA1031
            {
                value = "error: " + e.Message;
            }
            if (fields == null)
            {
                KeyValuePair<string, object?> before = previous![i];
                if (before.Key == name && SameValue(before.Value, value)) continue;
                fields = new(sources.Length);
                for (int j = 0; j < i; j++) fields.Add(previous[j]);
            }
            fields.Add(new(name, value));
        }
        return fields ?? previous!;
    }

    private static bool SameValue(object? a, object? b) =>
        ReferenceEquals(a, b) || (a is string or int or long or double or float or bool && a.Equals(b));

    /// <summary>Writes the snapshot as one JSON object.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteStartObject();
        w.WriteBoolean("started", Started);
        w.WriteString("version", Version);
        w.WriteStartObject("consent");
        foreach (KeyValuePair<string, string> kv in Consent) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        WriteNullable(w, "attribution", Attribution);
        WriteNullable(w, "campaign", Campaign);
        w.WriteStartObject("remoteConfig");
        w.WriteBoolean("initialized", RemoteConfigInitialized);
        w.WriteBoolean("fetched", RemoteConfigFetched);
        w.WriteBoolean("ready", RemoteConfigReady);
        w.WriteNumber("fetches", RemoteConfigFetches);
        w.WriteStartObject("values");
        foreach (KeyValuePair<string, string> kv in RemoteValues.OrderBy(static kv => kv.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
        WriteNullable(w, "provider", Provider);
        w.WriteBoolean("providerBuilt", ProviderBuilt);
        w.WriteString("providerState", ProviderState);
        WriteNullable(w, "mediation", Mediation);
        w.WriteString("adsStage", AdsStage);
        if (AdsInitializedAt is float at) w.WriteNumber("adsInitializedAt", Math.Round(at, 3));
        else w.WriteNull("adsInitializedAt");
        w.WriteBoolean("interstitialReady", InterstitialReady);
        w.WriteBoolean("rewardedReady", RewardedReady);
        w.WriteBoolean("bannerOnScreen", BannerOnScreen);
        w.WriteBoolean("firstSession", FirstSession);
        w.WriteBoolean("noAds", NoAds);
        foreach (KeyValuePair<string, object?> field in Fields)
        {
            w.WritePropertyName(field.Key);
            WriteValue(w, field.Value);
        }
        w.WriteEndObject();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteJson(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteNullable(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case IEnumerable<KeyValuePair<string, string>> map:
                w.WriteStartObject();
                foreach (KeyValuePair<string, string> kv in map) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
