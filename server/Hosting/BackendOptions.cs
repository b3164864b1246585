namespace Backend.Hosting;

/// <summary>How a backend instance is hosted: where it listens and where its database lives.</summary>
public sealed class BackendOptions
{
    /// <summary>The address the standalone service listens on when no --urls (or ASPNETCORE_URLS) is given.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Addresses to listen on; port 0 picks a free port. Empty: <see cref="DefaultUrl"/>.</summary>
    public IList<string> Urls { get; } = new List<string>();

    /// <summary>
    /// A socket already bound and listening (its handle) to serve on in place of <see cref="Urls"/>; the server
    /// takes the handle over and closes it when it stops. A host that must know its address before the server
    /// is up binds first: connections made meanwhile wait in the socket's queue. Linux and macOS only.
    /// </summary>
    public ulong? ListenHandle { get; init; }

    /// <summary>Folder of the database (created when missing).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Write the server's own log lines (requests, start-up) to the console.</summary>
    public bool ConsoleLogging { get; init; }

    /// <summary>
    /// Whether this backend is the whole program, stopping on Ctrl+C or SIGTERM (the standalone service). Off, the
    /// hosting program keeps those signals.
    /// </summary>
    public bool OwnsProcess { get; init; }

    /// <summary>Further command-line arguments for the host's configuration (the standalone service's).</summary>
    public IReadOnlyList<string> HostArguments { get; init; } = Array.Empty<string>();

    /// <summary>The default data folder of the standalone service.</summary>
    public static string DefaultDataDirectory()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "CargoDash", "backend");
    }
}
