using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Device.Profile;

/// <summary>
/// What the simulated phone is and how the outside world behaves: identity, storefront, locale, screen,
/// installed apps, ad tracking, reachability, and per-vendor sections (latency, outcomes, remote values).
/// Loaded from a JSON file (<c>--device FILE</c>), or the built-in default phone.
/// </summary>
public sealed class DeviceProfile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static DeviceProfile? _current;

    /// <summary>The profile in force; the default phone until another is applied.</summary>
    public static DeviceProfile Current
    {
        get => _current ??= new DeviceProfile();
        private set => _current = value;
    }

    public string PackageIdentifier { get; set; } = AppInfo.DefaultIdentifier;
    public string Version { get; set; } = AppInfo.DefaultVersion;

    /// <summary>The phone has Huawei's services and not Google's.</summary>
    public bool HuaweiOnly { get; set; }

    /// <summary>Default locale as a language tag, e.g. "en-US" or "de-DE".</summary>
    public string Locale { get; set; } = "en-US";
    public string Country { get; set; } = "US";
    public string Model { get; set; } = "Pixel 7";
    public int AndroidApiLevel { get; set; } = 33;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float ScreenDensity { get; set; } = 2.625f;
    public float Dpi { get; set; } = 420f;
    public List<string> InstalledApps { get; set; } = [];
    public bool AdTrackingLimited { get; set; }
    public string AdvertisingId { get; set; } = "38400000-8cf0-11bd-b23e-10b96e40000d";
    public bool NetworkReachable { get; set; } = true;

    /// <summary>Seed of the engine's random generator for repeatable runs.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Per-vendor and per-plug-in settings by section name, read with <see cref="GetSection{T}"/>.</summary>
    [JsonPropertyName("sections")]
    public Dictionary<string, JsonElement> Sections { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings of one section, or a fresh <typeparamref name="T"/> with its defaults when absent.</summary>
    /// <exception cref="JsonException">The section exists but does not fit <typeparamref name="T"/>; the message names it.</exception>
    public T GetSection<T>(string name) where T : new()
    {
        if (!Sections.TryGetValue(name, out JsonElement e)) return new T();
        try
        {
            return e.Deserialize<T>(Options) ?? new T();
        }
        catch (JsonException x)
        {
            throw new JsonException($"Device profile section \"{name}\" is malformed: {x.Message}", x);
        }
    }

    /// <summary>The settings of one section read through a source-generated type description, so the read needs no reflection.</summary>
    /// <exception cref="JsonException">The section exists but does not fit <typeparamref name="T"/>; the message names it.</exception>
    public T GetSection<T>(string name, JsonTypeInfo<T> type) where T : new()
    {
        if (!Sections.TryGetValue(name, out JsonElement e)) return new T();
        try
        {
            return e.Deserialize(type) ?? new T();
        }
        catch (JsonException x)
        {
            throw new JsonException($"Device profile section \"{name}\" is malformed: {x.Message}", x);
        }
    }

    public void SetSection<T>(string name, T value) => Sections[name] = JsonSerializer.SerializeToElement(value, Options);

    /// <summary>Reads a profile file.</summary>
    /// <exception cref="IOException">The file cannot be read, or is not a valid profile; the message names it.</exception>
    public static DeviceProfile Load(string path)
    {
        try
        {
            using FileStream fs = File.OpenRead(path);
            return JsonSerializer.Deserialize<DeviceProfile>(fs, Options) ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new IOException($"Device profile {path} is not valid: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Device profile {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Makes this the current profile and applies its identity, screen, reachability and seed to the engine.</summary>
    public void Apply()
    {
        Current = this;
        AppInfo.Identifier = PackageIdentifier;
        AppInfo.Version = Version;
        AppInfo.InternetReachability = NetworkReachable ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable;
        AppInfo.AdvertisingIdentifierProvider = () => (AdTrackingLimited ? "00000000-0000-0000-0000-000000000000" : AdvertisingId, !AdTrackingLimited, string.Empty);
        Screen.Dpi = Dpi;
        RandomSource.Reseed(Seed);
        Applied?.Invoke(this);
    }

    /// <summary>Raised when a profile is applied; simulated plug-ins re-read their sections.</summary>
    public static event Action<DeviceProfile>? Applied;

    internal static void ResetCurrent()
    {
        _current = null;
    }

    static DeviceProfile() => EngineRuntime.RegisterReset(ResetCurrent);
}
