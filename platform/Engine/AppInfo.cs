namespace Engine;

/// <summary>Network reachability as the platform reports it.</summary>
public enum Reachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>
/// Facts about the running app: version, package identifier, paths, address opening, the advertising
/// identifier and reachability. Hosts and the simulated device fill it at start.
/// </summary>
public static class AppInfo
{
    public const string DefaultVersion = "1.0.0";
    public const string DefaultIdentifier = "com.vantrel.cargodash";

    private static readonly List<string> _opened = [];
    private static string? _persistentDataPath;

    public static string Version { get; set; } = DefaultVersion;

    public static string Identifier { get; set; } = DefaultIdentifier;

    public static string ProductName { get; set; } = "Cargo Dash";

    /// <summary>Platform name as the game's code sees it ("Android" on the simulated phone).</summary>
    public static string PlatformName { get; set; } = "Android";

    /// <summary>The installed application's folder (read-only data next to the executable).</summary>
    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>Packaged assets shipped with the app ("streaming assets").</summary>
    public static string PackagedAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The writable per-user data directory; defaults to the OS convention (e.g. ~/.local/share/CargoDash).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath;
        set => _persistentDataPath = value;
    }

    public static string DefaultPersistentDataPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "CargoDash");

    /// <summary>Cache folder below the data directory; the OS may clear it.</summary>
    public static string TemporaryCachePath => Path.Combine(PersistentDataPath, "cache");

    private static volatile Reachability _reachability = Reachability.ViaLocalAreaNetwork;

    /// <summary>The phone's network now; setting it breaks or restores every HTTP request (<see cref="PhoneNetworkHandler"/>).</summary>
    public static Reachability InternetReachability
    {
        get => _reachability;
        set
        {
            _reachability = value;
            NetworkConnection.Set(value != Reachability.NotReachable);
        }
    }

    /// <summary>Opens an address (a web page or a store link). Hosts set the real opener; the default only records.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Addresses opened so far, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (_opened) return [.. _opened]; } }

    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        lock (_opened) _opened.Add(url);
        EngineLog.Info($"Opening address {url}");
        try
        {
            UrlOpener?.Invoke(url);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            EngineLog.Error($"Could not open address {url}: {e.Message}");
        }
    }

    /// <summary>
    /// Answers the advertising identifier, whether tracking is enabled, and an error text (empty when none).
    /// The simulated device sets the provider; without one the query answers an empty identifier.
    /// </summary>
    public static Func<(string Id, bool TrackingEnabled, string Error)>? AdvertisingIdentifierProvider { get; set; }

    /// <summary>Asks for the advertising identifier; the answer arrives on the main thread at the next frame.</summary>
    public static bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var provider = AdvertisingIdentifierProvider;
        if (provider == null) return false;
        var (id, tracking, error) = provider();
        NativeMessages.Post(() => callback(id, tracking, error));
        return true;
    }

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? QuitRequested;

    public static void Quit() => QuitRequested?.Invoke();

    /// <summary>Raised when the game asks for a first-launch restart (see <see cref="RestartAsFirstLaunch"/>).</summary>
    public static event Action? FirstLaunchRestartRequested;

    /// <summary>
    /// Asks the host to end the app after this frame, delete what it saved in the data directory and start it
    /// again in the same process, as on a first launch. False when no host can restart (the caller then quits).
    /// </summary>
    public static bool RestartAsFirstLaunch()
    {
        Action? restart = FirstLaunchRestartRequested;
        if (restart == null) return false;
        restart();
        return true;
    }

    /// <summary>
    /// Uses <paramref name="directory"/> as the persistent data directory: creates it and proves it writable.
    /// </summary>
    /// <exception cref="IOException">The directory cannot be created or written; the message names it.</exception>
    public static void UseDataDirectory(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string full = Path.GetFullPath(directory);
        try
        {
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, ".write-test-" + Environment.ProcessId);
            try
            {
                File.WriteAllText(probe, "ok");
            }
            finally
            {
                // A full disk creates the file and then refuses its bytes: the empty file must not stay behind.
                File.Delete(probe);
            }
        }
        // A file-size limit (EFBIG) is reported as an argument error rather than an I/O error.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
        {
            throw new IOException($"Data directory {full} is not writable: {e.Message}", e);
        }
        PersistentDataPath = full;
    }

    internal static void Reset()
    {
        Version = DefaultVersion;
        Identifier = DefaultIdentifier;
        ProductName = "Cargo Dash";
        PlatformName = "Android";
        _reachability = Reachability.ViaLocalAreaNetwork;
        NetworkConnection.Reset();
        UrlOpener = null;
        AdvertisingIdentifierProvider = null;
        QuitRequested = null;
        FirstLaunchRestartRequested = null;
        lock (_opened) _opened.Clear();
    }
}
