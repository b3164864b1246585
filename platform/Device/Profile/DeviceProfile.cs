using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Engine.Hosting;

namespace Device.Profile;

/// <summary>
/// What the simulated phone is and how the outside world behaves: identity, storefront, locale, screen,
/// installed apps, ad tracking, reachability, and per-vendor sections (latency, outcomes, remote values).
/// Loaded from a JSON file (<c>--device FILE</c>), or the built-in default phone. A file is checked whole when it is
/// loaded: no unknown field, every field of its kind and range, every section an object that fits its plug-in's
/// settings (<see cref="DeviceProfileSections"/>); a failure names the file and the field.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class DeviceProfile : IDevice
{
    /// <summary>Larger files are refused before they are read: a profile is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const string BuiltIn = "(built in)";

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

    /// <summary>Per-vendor and per-plug-in settings by section name, read with <see cref="GetSection{T}(string, JsonTypeInfo{T})"/>.</summary>
    [JsonPropertyName("sections")]
    public Dictionary<string, JsonElement> Sections { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The file the profile was loaded from, for messages; "(built in)" for one made in code.</summary>
    [JsonIgnore]
    public string SourcePath { get; private set; } = BuiltIn;

    /// <summary>
    /// The settings of one registered section (<see cref="DeviceProfileSections"/>), or a fresh <typeparamref name="T"/>
    /// with its defaults when absent.
    /// </summary>
    /// <exception cref="DeviceProfileException">The section exists but does not fit <typeparamref name="T"/>; the message names the file and the field.</exception>
    /// <exception cref="InvalidOperationException">No section of that name and kind is registered.</exception>
    public T GetSection<T>(string name) where T : new() => GetSection(name, DeviceProfileSections.Of<T>(name));

    /// <summary>The settings of one section read through a source-generated type description, so the read needs no reflection.</summary>
    /// <exception cref="DeviceProfileException">The section exists but does not fit <typeparamref name="T"/>; the message names the file and the field.</exception>
    public T GetSection<T>(string name, JsonTypeInfo<T> type) where T : new()
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!DeviceProfileSections.IsKnown(name)) DeviceProfileSections.Register(name, type);
        if (!Sections.TryGetValue(name, out JsonElement e)) return new T();
        try
        {
            T settings = e.Deserialize(type) ?? new T();
            DeviceProfileSections.CheckValues(SourcePath, name, settings);
            return settings;
        }
        catch (JsonException x)
        {
            throw SectionError(SourcePath, name, x);
        }
        catch (InvalidOperationException x)
        {
            throw new DeviceProfileException(SourcePath, "sections." + name, "the section holds text that cannot be read: " + x.Message, x);
        }
    }

    /// <summary>Replaces one registered section (<see cref="DeviceProfileSections"/>) by <paramref name="value"/>.</summary>
    /// <exception cref="InvalidOperationException">No section of that name and kind is registered.</exception>
    public void SetSection<T>(string name, T value) => SetSection(name, value, DeviceProfileSections.Of<T>(name));

    public void SetSection<T>(string name, T value, JsonTypeInfo<T> type) => Sections[name] = JsonSerializer.SerializeToElement(value, type);

    /// <summary>Reads and checks a profile file.</summary>
    /// <exception cref="DeviceProfileException">The file cannot be read, or is not a valid profile; the message names the file and the field.</exception>
    public static DeviceProfile Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new DeviceProfileException($"Device profile {path} is a folder, not a file.");
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new DeviceProfileException($"Device profile {path} is larger than {MaxFileBytes} bytes.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException and not DeviceProfileException or UnauthorizedAccessException)
        {
            throw new DeviceProfileException($"Device profile {path} cannot be read: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads and checks a profile's text; <paramref name="path"/> names it in messages.</summary>
    /// <exception cref="DeviceProfileException">The text is not a valid profile; the message names the file and the field.</exception>
    public static DeviceProfile Parse(ReadOnlySpan<byte> json, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Editors save UTF-8 with a byte-order mark; the reader takes only the text after it.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        DeviceProfile profile;
        try
        {
            // The structure first, so a section of the wrong kind is named as such rather than as a reading error.
            using (JsonDocument document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64,
            }))
            {
                JsonElement root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new DeviceProfileException(path, "$", $"a profile is an object, not {Kind(root)}.");
                foreach (JsonProperty field in root.EnumerateObject())
                {
                    if (!field.NameEquals("sections") && !string.Equals(field.Name, "sections", StringComparison.OrdinalIgnoreCase)) continue;
                    if (field.Value.ValueKind != JsonValueKind.Object)
                        throw new DeviceProfileException(path, "sections", $"must be an object of sections, not {Kind(field.Value)}.");
                    foreach (JsonProperty section in field.Value.EnumerateObject())
                    {
                        if (section.Value.ValueKind != JsonValueKind.Object)
                            throw new DeviceProfileException(path, "sections." + section.Name, $"a section must be an object, not {Kind(section.Value)}.");
                        try
                        {
                            DeviceProfileSections.Check(path, section.Name, section.Value);
                        }
                        catch (JsonException x)
                        {
                            throw SectionError(path, section.Name, x);
                        }
                        catch (InvalidOperationException x)
                        {
                            throw new DeviceProfileException(path, "sections." + section.Name, "the section holds text that cannot be read: " + x.Message, x);
                        }
                    }
                }
            }
            profile = JsonSerializer.Deserialize(json, DeviceProfileJsonContext.Default.DeviceProfile)
                ?? throw new DeviceProfileException(path, "$", "the file holds null.");
        }
        catch (JsonException e)
        {
            throw new DeviceProfileException(path, FieldOf(e.Path), e.Message, e);
        }
        // Text that is not UTF-8, or an escape of half a surrogate pair, is refused by the reader this way.
        catch (InvalidOperationException e)
        {
            throw new DeviceProfileException(path, "$", "the file holds text that cannot be read: " + e.Message, e);
        }
        profile.Sections = new Dictionary<string, JsonElement>(profile.Sections, StringComparer.OrdinalIgnoreCase);
        profile.SourcePath = path;
        profile.CheckRanges();
        return profile;
    }

    private void CheckRanges()
    {
        Check(ScreenWidth is > 0 and <= 16384, "screenWidth", "from 1 to 16384 pixels");
        Check(ScreenHeight is > 0 and <= 16384, "screenHeight", "from 1 to 16384 pixels");
        Check(float.IsFinite(ScreenDensity) && ScreenDensity is > 0f and <= 16f, "screenDensity", "above 0 and at most 16");
        Check(float.IsFinite(Dpi) && Dpi is > 0f and <= 2000f, "dpi", "above 0 and at most 2000");
        Check(AndroidApiLevel is >= 1 and <= 100, "androidApiLevel", "from 1 to 100");
        foreach ((string name, string? value) in (ReadOnlySpan<(string, string?)>)[("packageIdentifier", PackageIdentifier), ("version", Version),
            ("locale", Locale), ("country", Country), ("model", Model), ("advertisingId", AdvertisingId)])
            Check(value != null, name, "a text");
        Check(InstalledApps != null && !InstalledApps.Contains(null!), "installedApps", "a list of texts");

        void Check(bool ok, string field, string expected)
        {
            if (!ok) throw new DeviceProfileException(SourcePath, field, $"must be {expected}.");
        }
    }

    private static DeviceProfileException SectionError(string path, string section, JsonException e)
    {
        string inner = FieldOf(e.Path);
        return new DeviceProfileException(path, inner == "$" ? "sections." + section : "sections." + section + "." + inner, e.Message, e);
    }

    private static string FieldOf(string? jsonPath) =>
        string.IsNullOrEmpty(jsonPath) || jsonPath == "$" ? "$" : jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath;

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    /// <summary>
    /// Makes this the current profile and applies its identity, screen, reachability and seed to the engine, and
    /// starts the misbehaviours of its section "misbehaviour".
    /// </summary>
    public void Apply()
    {
        Current = this;
        AppInfo.Identifier = PackageIdentifier;
        AppInfo.Version = Version;
        AppInfo.InternetReachability = NetworkReachable ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable;
        AppInfo.AdvertisingIdentifierProvider = () => (AdTrackingLimited ? "00000000-0000-0000-0000-000000000000" : AdvertisingId, !AdTrackingLimited, string.Empty);
        Screen.Dpi = Dpi;
        RandomSource.Reseed(Seed);
        SimulatedDevice.Install();
        Misbehaviour.PhoneMisbehaviour.Install(this);
        Applied?.Invoke(this);
    }

    /// <summary>
    /// Makes the default phone the device of every boot given none, for this process (hosts above the engine that
    /// expect a phone call it once as they load).
    /// </summary>
    public static void UseAsDefaultDevice() => EngineBoot.DefaultDevice ??= static () => new DeviceProfile();

    /// <summary>Raised when a profile is applied; simulated plug-ins re-read their sections.</summary>
    public static event Action<DeviceProfile>? Applied;

    internal static void ResetCurrent()
    {
        _current = null;
    }

    static DeviceProfile() => EngineRuntime.RegisterReset(ResetCurrent);
}
