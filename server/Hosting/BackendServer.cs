using System.Net.Sockets;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend.Hosting;

/// <summary>
/// The publisher's backend as a running service: Kestrel on the given addresses over one SQLite database. The
/// standalone program, the game (in its own process) and the tests all start it through here.
/// </summary>
public sealed class BackendServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly BackendDatabase _database;
    private bool _stopped;

    private BackendServer(WebApplication app, BackendDatabase database, BackendContext context, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _database = database;
        Context = context;
        Addresses = addresses;
    }

    /// <summary>The addresses actually bound (port 0 resolved).</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first bound address, ending in "/".</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>The shared services of the endpoint groups (the store, for tests and tools).</summary>
    public BackendContext Context { get; }

    /// <summary>Opens the database and starts listening; fails with a clear message when neither can be done.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        string dataDirectory = Path.GetFullPath(options.DataDirectory);
        // The store (the database, the creatives' catalogue) and the web host are made side by side: each takes a
        // good part of the start on a JIT build, and neither needs the other until the endpoints are mapped.
        Task<(BackendDatabase, BackendContext, IReadOnlyList<IEndpointGroup>)> preparing = Task.Run(() => PrepareStore(dataDirectory), cancellationToken);
        WebApplication? app = null;
        BackendDatabase? database = null;
        try
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                // Inside the game nobody edits the host's settings files while it runs: they are not watched.
                Args = options.OwnsProcess ? options.HostArguments.ToArray() : [.. options.HostArguments, "--hostBuilder:reloadConfigOnChange=false"],
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            builder.Logging.ClearProviders();
            if (options.ConsoleLogging)
            {
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
                // Start-up and failures, not a line per request.
                builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            }
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
            if (!options.OwnsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // Records are small; a larger body is refused before it is read into memory.
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 4 * 1024 * 1024);
            if (options.ListenHandle is ulong handle) builder.WebHost.ConfigureKestrel(k => k.ListenHandle(handle));
            else if (options.Urls.Count > 0) builder.WebHost.UseUrls(options.Urls.ToArray());
            else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(BackendOptions.DefaultUrl);

            app = builder.Build();
            (database, BackendContext context, IReadOnlyList<IEndpointGroup> groups) = await preparing.ConfigureAwait(false);
            foreach (IEndpointGroup group in groups) group.Map(app, context);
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
            return new BackendServer(app, database, context, addresses);
        }
        catch
        {
            if (app != null) await app.DisposeAsync().ConfigureAwait(false);
            // A store made while the host failed is closed too; a store that failed has said why already.
            if (database == null)
            {
                try
                {
                    (database, _, _) = await preparing.ConfigureAwait(false);
                }
#pragma warning disable CA1031 // The host's failure is the one reported.
                catch (Exception)
#pragma warning restore CA1031
                {
                }
            }
            database?.Dispose();
            throw;
        }
    }

    /// <summary>Opens the database and prepares the endpoint groups on it (the database is closed again if that fails).</summary>
    private static (BackendDatabase, BackendContext, IReadOnlyList<IEndpointGroup>) PrepareStore(string dataDirectory)
    {
        BackendDatabase database = BackendDatabase.Open(dataDirectory);
        try
        {
            var context = new BackendContext(dataDirectory, database, new SqliteImpressionStore(database));
            IReadOnlyList<IEndpointGroup> groups = EndpointGroups.CreateAll();
            foreach (IEndpointGroup group in groups) group.Prepare(context);
            return (database, context, groups);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C, SIGTERM when it owns the process).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening, lets requests in flight finish and closes the database.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _database.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Stops the service from synchronous code (the game's shutdown, engine tests).</summary>
    public void Dispose() => Task.Run(StopAsync).GetAwaiter().GetResult();
}
