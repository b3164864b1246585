namespace Backend.Hosting;

/// <summary>How a backend instance is hosted: where it listens, where its database lives, and its settings.</summary>
public sealed class BackendOptions
{
    /// <summary>The address the standalone service listens on when no --urls (or ASPNETCORE_URLS) is given.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The file beside the database where an embedded backend keeps the key it made for itself.</summary>
    public const string KeyFileName = "operator-key.txt";

    /// <summary>Addresses to listen on; port 0 picks a free port. Empty: <see cref="DefaultUrl"/>.</summary>
    public IList<string> Urls { get; } = new List<string>();

    /// <summary>
    /// A socket already bound and listening (its handle) to serve on in place of <see cref="Urls"/>; the server
    /// takes the handle over and closes it when it stops. A host that must know its address before the server
    /// is up binds first: connections made meanwhile wait in the socket's queue. Linux and macOS only.
    /// </summary>
    public ulong? ListenHandle { get; init; }

    /// <summary>Folder of the database (created when missing); null: the settings' "Backend:DataDirectory", else the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Write the server's own log lines (JSON: start-up, sampled requests, failures) to the console.</summary>
    public bool ConsoleLogging { get; init; }

    /// <summary>
    /// Whether this backend is the whole program, stopping on Ctrl+C or SIGTERM (the standalone service, also under
    /// systemd). Off, the hosting program keeps those signals.
    /// </summary>
    public bool OwnsProcess { get; init; }

    /// <summary>
    /// Whether the backend makes its own operator key at its first start and keeps it in <see cref="KeyFileName"/>
    /// beside the database (the game's embedded backend, tests); the standalone service's keys come from its
    /// <c>keys</c> command.
    /// </summary>
    public bool OwnKey { get; init; }

    /// <summary>Command-line arguments for the settings and the host (the standalone service's).</summary>
    public IReadOnlyList<string> HostArguments { get; init; } = Array.Empty<string>();

    /// <summary>Changes to the settings after they are read (tests, benchmarks).</summary>
    public Action<BackendSettings>? Configure { get; init; }

    /// <summary>The default data folder of the standalone service.</summary>
    public static string DefaultDataDirectory()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "CargoDash", "backend");
    }
}
