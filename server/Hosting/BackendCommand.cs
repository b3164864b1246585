/*
 * Turns the program's arguments into one of two runs and returns the process exit code. RunAsync
 * reads the options in a single pass, then hands over either to ServeAsync, which starts a
 * BackendServer and waits until it is told to stop, or to KeysAsync, which opens the store
 * directly, without a web server, to add, list or revoke operator keys. Nothing is opened or
 * started until the whole line has been read, so a bad option leaves no side effects. Errors go to
 * standard error and results to standard output.
 */
using Backend.Access;
using Backend.Storage;

namespace Backend.Hosting;

/// <summary>
/// The standalone program's command line: the service, or its <c>keys</c> command. Options it does not know are
/// refused (exit 2), so a misspelt one never starts a server with a default in its place.
/// </summary>
public static class BackendCommand
{
    /// <summary>
    /// Exit code for a command line or setting that is refused. Other handled failures return 1,
    /// success 0.
    /// </summary>
    public const int Usage = 2;

    /// <summary>
    /// The configuration form of --postgres: the short option is rewritten to it, because the host
    /// reads its settings from configuration arguments.
    /// </summary>
    private const string PostgresSetting = "--Backend:Postgres";

    private const string Help = """
        Cargo Dash backend: the publisher's impression server and dashboard.
        Usage:
          CargoDash.Backend [options]               run the service
          CargoDash.Backend keys add NAME [options]  make an operator's key (printed once; only its digest is kept)
          CargoDash.Backend keys list [options]      the keys, with their dates
          CargoDash.Backend keys revoke NAME [options]
        Options:
          --urls URL[;URL]        addresses to listen on (default http://127.0.0.1:5080); beyond loopback needs a key
          --data-dir DIR          folder of the database (default: the user's local data folder)
          --postgres CONNECTION   keep everything in a PostgreSQL database that several instances share, e.g.
                                  "Host=db;Port=5432;Username=backend;Database=cargodash" (password: PGPASSWORD or ~/.pgpass)
          --Backend:NAME VALUE    any setting of appsettings.json's "Backend" section (see README)
          -h, --help              this text
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var rest = new List<string>();
        var hostArguments = new List<string>();
        string? dataDirectory = null;
        // The keys command reads the same database the service would: the option, else its environment form.
        string? postgres = Environment.GetEnvironmentVariable("Backend__Postgres");
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Help ends the run at once, but only where an option is expected: in "--data-dir
                // --help" the second word is taken as the folder.
                Console.WriteLine(Help);
                return 0;
            }
            (string name, string? value) = arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains('=', StringComparison.Ordinal)
                ? (arg[..arg.IndexOf('=', StringComparison.Ordinal)], arg[(arg.IndexOf('=', StringComparison.Ordinal) + 1)..])
                : (arg, null);
            // The short options must match in exact case, the "--Backend:" prefix in any case.
            // Whether a setting under that prefix exists is checked later, when the server binds
            // its settings.
            if (name is "--urls" or "--data-dir" or "--postgres" || name.StartsWith("--Backend:", StringComparison.OrdinalIgnoreCase))
            {
                // "--urls=X" already carries its value; "--urls X" takes the next argument, and
                // advancing i keeps X from being read as a command. The split is at the first "=",
                // so "--postgres=Host=db;Port=5432" yields "Host=db;Port=5432".
                value ??= i + 1 < args.Length ? args[++i] : null;
                if (string.IsNullOrWhiteSpace(value)) return Fail($"{name} needs a value.");
                if (name == "--data-dir") dataDirectory = value;
                else if (name == "--postgres") hostArguments.Add(PostgresSetting + "=" + value);
                else hostArguments.Add(name + "=" + value);
                // KeysAsync never sees hostArguments, so the connection is also kept here,
                // whichever way it was spelt. It replaces the environment's value, and the last
                // one given wins.
                if (name is "--postgres" || name.Equals(PostgresSetting, StringComparison.OrdinalIgnoreCase)) postgres = value;
                continue;
            }
            if (arg.StartsWith('-')) return Fail($"Unknown option \"{arg}\".");
            rest.Add(arg);
        }
        if (rest.Count > 0 && rest[0] == "keys") return await KeysAsync(rest, dataDirectory, postgres).ConfigureAwait(false);
        if (rest.Count > 0) return Fail($"Unknown command \"{rest[0]}\".");
        return await ServeAsync(dataDirectory, hostArguments).ConfigureAwait(false);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message + " See --help.");
        return Usage;
    }

    /// <summary>
    /// Runs the service until shutdown and returns 0. A start that fails on input or output returns
    /// 1, one refused for its settings or addresses returns Usage.
    /// </summary>
    private static async Task<int> ServeAsync(string? dataDirectory, List<string> hostArguments)
    {
        var options = new BackendOptions
        {
            DataDirectory = dataDirectory,
            ConsoleLogging = true,
            OwnsProcess = true,
            HostArguments = hostArguments,
        };
        BackendServer server;
        try
        {
            // Only the start is inside the try: an exception thrown later, while serving, is not
            // turned into an exit code here.
            server = await BackendServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (InvalidOperationException e)
        {
            // A bad setting, or an address that may not be served as asked.
            Console.Error.WriteLine(e.Message);
            return Usage;
        }
        // Disposal stops the host, stores queued records and closes the store, even if the wait
        // throws.
        await using (server.ConfigureAwait(false))
        {
            foreach (Uri address in server.Addresses) Console.WriteLine($"Cargo Dash backend listening on {address}");
            Console.WriteLine($"Database: {server.Store.Description}");
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }

    private static async Task<int> KeysAsync(List<string> rest, string? dataDirectory, string? postgres)
    {
        string verb = rest.Count > 1 ? rest[1] : string.Empty;
        string? name = rest.Count > 2 ? rest[2] : null;
        // The word count includes "keys" itself: "keys list" has 2, "keys add NAME" 3. Past this
        // check, add and revoke have a name, which the name! below relies on, and the only other
        // verb is list.
        if (!(verb == "list" && rest.Count == 2) && !(verb is "add" or "revoke" && rest.Count == 3))
            return Fail("Use \"keys add NAME\", \"keys list\" or \"keys revoke NAME\".");
        if (name != null && (name.Length > 64 || name.Any(static c => char.IsControl(c) || char.IsWhiteSpace(c))))
            return Fail("A key's name is at most 64 characters, without spaces.");
        string folder = Path.GetFullPath(dataDirectory ?? BackendOptions.DefaultDataDirectory());
        IBackendStore store;
        try
        {
            // Both kinds of failure return 1 here, whereas ServeAsync returns Usage for an
            // InvalidOperationException.
            store = await BackendStores.OpenAsync(postgres, folder).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (store)
        {
            IOperatorKeyStore keys = store.OperatorKeys;
            switch (verb)
            {
                case "add":
                    // Null means the name is taken, by a revoked key too.
                    string? key = await OperatorKeys.CreateAsync(keys, name!).ConfigureAwait(false);
                    if (key == null)
                    {
                        Console.Error.WriteLine($"A key named \"{name}\" exists already (revoked keys keep their names).");
                        return 1;
                    }
                    // The one time the key is shown: only its digest is stored.
                    Console.WriteLine(key);
                    // This note goes to standard error, so redirecting standard output captures
                    // the key alone.
                    Console.Error.WriteLine($"Key \"{name}\" made in {store.Description}. Keep it: it is not shown again. "
                        + "Send it as \"Authorization: Bearer KEY\" or enter it on the dashboard's sign-in page.");
                    return 0;
                case "revoke":
                    if (!await keys.RevokeAsync(name!, DateTimeOffset.UtcNow).ConfigureAwait(false))
                    {
                        Console.Error.WriteLine($"No key named \"{name}\" is in use.");
                        return 1;
                    }
                    Console.WriteLine($"Key \"{name}\" revoked; its sign-ins have ended.");
                    return 0;
                default:
                    foreach (OperatorKey k in await keys.ListAsync().ConfigureAwait(false))
                        Console.WriteLine($"{k.Name}\tmade {k.CreatedAt:yyyy-MM-dd HH:mm}Z\t{(k.RevokedAt is DateTimeOffset r ? $"revoked {r:yyyy-MM-dd HH:mm}Z" : "in use")}");
                    return 0;
            }
        }
    }
}
