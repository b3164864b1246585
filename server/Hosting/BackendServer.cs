using System.Net;
using System.Net.Sockets;
using Backend.Access;
using Backend.CrossPromo;
using Backend.Impressions;
using Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend.Hosting;

/// <summary>
/// The publisher's backend as a running service: Kestrel on the given addresses over its store. The standalone
/// program, the game (in its own process) and the tests all start it through here.
/// </summary>
public sealed class BackendServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private BackendServer(WebApplication app, IBackendStore store, BackendSettings settings, IReadOnlyList<Uri> addresses, string? operatorKey,
        string? operatorKeyFile)
    {
        _app = app;
        Store = store;
        Settings = settings;
        Addresses = addresses;
        OperatorKey = operatorKey;
        OperatorKeyFile = operatorKeyFile;
    }

    /// <summary>The addresses actually bound (port 0 resolved).</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first bound address, ending in "/".</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>Where everything is kept (for tests and tools that judge what was stored).</summary>
    public IBackendStore Store { get; }

    /// <summary>The settings in force.</summary>
    public BackendSettings Settings { get; }

    /// <summary>The key the backend made for itself (<see cref="BackendOptions.OwnKey"/>); null otherwise.</summary>
    public string? OperatorKey { get; }

    /// <summary>The file that holds <see cref="OperatorKey"/>.</summary>
    public string? OperatorKeyFile { get; }

    /// <summary>
    /// The dashboard's address that signs in with <see cref="OperatorKey"/> (the key after "#", which the browser keeps
    /// to itself); the plain dashboard address when the backend has no key of its own.
    /// </summary>
    public Uri DashboardAddress => OperatorKey == null ? BaseAddress : new Uri(BaseAddress, OperatorKeyAuthentication.SignInPath + "#key=" + OperatorKey);

    /// <summary>
    /// Opens the store and starts listening; fails with a clear message when neither can be done.
    /// </summary>
    /// <exception cref="IOException">The data folder or database cannot be made or opened.</exception>
    /// <exception cref="InvalidOperationException">The settings are wrong (an unknown one, a bad value), or the addresses cannot be served as asked.</exception>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        string[] arguments = options.OwnsProcess ? [.. options.HostArguments] : [.. options.HostArguments, "--hostBuilder:reloadConfigOnChange=false"];
        IConfiguration configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(arguments)
            .Build();
        var settings = new BackendSettings();
        // A misspelt setting is refused, not ignored: "--Backend:WriterBtach" must not start with the default.
        configuration.GetSection(BackendSettings.Section).Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
        options.Configure?.Invoke(settings);
        string dataDirectory = Path.GetFullPath(options.DataDirectory ?? settings.DataDirectory ?? BackendOptions.DefaultDataDirectory());
        settings.DataDirectory = dataDirectory;

        // The store (the database, the creatives' catalogue, the key) and the web host are made side by side: each
        // takes a good part of the start on a JIT build, and neither needs the other until the first request.
        Task<Prepared> preparing = Task.Run(() => PrepareAsync(settings.Postgres, dataDirectory, options.OwnKey, cancellationToken), cancellationToken);
        WebApplication? app = null;
        try
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = arguments,
                // The same name however it is hosted (the game, tests, its own program), so its OpenAPI document is one.
                ApplicationName = "CargoDash.Backend",
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            // Under systemd the host says "ready" once it listens (Type=notify); it is first so the JSON log format below stays.
            if (options.OwnsProcess) builder.Services.AddSystemd();
            else builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Logging.ClearProviders();
            if (options.ConsoleLogging)
            {
                builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
                // Start-up and failures from the web server itself; our request log says the rest.
                builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            }
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 4 * 1024 * 1024);
            if (options.ListenHandle is ulong handle) builder.WebHost.ConfigureKestrel(k => k.ListenHandle(handle));
            else if (options.Urls.Count > 0) builder.WebHost.UseUrls(options.Urls.ToArray());
            else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(BackendOptions.DefaultUrl);
            builder.Services.AddBackend(settings, () => preparing.GetAwaiter().GetResult().Store, () => preparing.GetAwaiter().GetResult().Catalogue);

            app = builder.Build();
            app.UseBackend(settings);
            Prepared prepared = await preparing.ConfigureAwait(false);
            // The writer's loop runs from the start, not from the first upload.
            app.Services.GetRequiredService<ImpressionWriter>();
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            List<Uri> addresses;
            if (options.ListenHandle is ulong listening)
            {
                // The server names a handed-over socket by its handle, not its address; the socket knows it.
                using var view = new Socket(new SafeSocketHandle((nint)listening, ownsHandle: false));
                addresses = [new Uri($"http://{view.LocalEndPoint}/")];
            }
            else
            {
                ICollection<string> bound = app.Services.GetRequiredService<IServer>().Features
                    .Get<IServerAddressesFeature>()?.Addresses ?? [];
                addresses = bound.Select(static a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList();
            }
            var server = new BackendServer(app, prepared.Store, settings, addresses, prepared.Key, prepared.KeyFile);
            await server.CheckExposureAsync(options.ConsoleLogging, cancellationToken).ConfigureAwait(false);
            return server;
        }
        catch
        {
            if (app != null) await app.DisposeAsync().ConfigureAwait(false);
            // A store made while the host failed is closed too; a store that failed has said why already.
            try
            {
                (await preparing.ConfigureAwait(false)).Store.Dispose();
            }
#pragma warning disable CA1031 // The host's failure is the one reported.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
            throw;
        }
    }

    private sealed record Prepared(IBackendStore Store, CreativeCatalogue Catalogue, string? Key, string? KeyFile);

    private static async Task<Prepared> PrepareAsync(string? postgres, string dataDirectory, bool ownKey, CancellationToken cancellationToken)
    {
        IBackendStore store = await BackendStores.OpenAsync(postgres, dataDirectory, cancellationToken).ConfigureAwait(false);
        try
        {
            CreativeCatalogue catalogue = CreativeCatalogue.Load(Path.Combine(AppContext.BaseDirectory, CreativeCatalogue.ContentFolder));
            if (!ownKey) return new Prepared(store, catalogue, null, null);
            string keyFile = Path.Combine(dataDirectory, BackendOptions.KeyFileName);
            string key = await OperatorKeys.EnsureKeyFileAsync(store.OperatorKeys, keyFile, cancellationToken).ConfigureAwait(false);
            return new Prepared(store, catalogue, key, keyFile);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// An instance reachable beyond this machine must have a key to read with; it says so aloud, as it also says
    /// when nobody can read it yet.
    /// </summary>
    private async Task CheckExposureAsync(bool speak, CancellationToken cancellationToken)
    {
        bool exposed = Addresses.Any(static a => !(a.IsLoopback || (IPAddress.TryParse(a.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip))));
        bool anyKey = (await Store.OperatorKeys.ListAsync(cancellationToken).ConfigureAwait(false)).Any(static k => k.RevokedAt == null);
        if (exposed && !anyKey)
        {
            await StopAsync().ConfigureAwait(false);
            throw new InvalidOperationException("The backend would listen beyond this machine with no operator key: make one first with "
                + "\"keys add NAME\" (on the same --data-dir), then start it again.");
        }
        if (!speak) return;
        if (exposed)
        {
            Console.Error.WriteLine("Warning: the backend listens beyond this machine (" + string.Join(", ", Addresses) + "). Uploads are answered only for "
                + "the host names in Backend:AllowedHosts (" + (Settings.AllowedHosts.Count == 0 ? "none set: only loopback names" : string.Join(", ", Settings.AllowedHosts))
                + "); reading needs an operator key. Put TLS in front of it (a reverse proxy) before keys travel over a network.");
        }
        if (!anyKey)
            Console.Error.WriteLine("No operator key yet: nobody can read the dashboard until one is made with \"keys add NAME\" (on the same --data-dir).");
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C, SIGTERM when it owns the process).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening, lets requests in flight finish, stores the records queued and closes the store.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync().ConfigureAwait(false);
        // The container stops the writer (which stores what is queued) before the store it writes to.
        await _app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Stops the service from synchronous code (the game's shutdown, engine tests).</summary>
    public void Dispose() => Task.Run(StopAsync).GetAwaiter().GetResult();
}
