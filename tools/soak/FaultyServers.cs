/*
 * Runs one web app on two loopback ports and tells the two faults apart by the port a request
 * arrived on. The garbage port answers at once; the slow port waits, forwards the body to the
 * backend and relays its status and text. AddressFor turns a session's backend mode into the
 * address the game is given. StartAsync must finish before the slow and garbage addresses answer.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Soak;

/// <summary>
/// Stand-ins for a misbehaving impression server: one that forwards to the backend seconds late, one that answers
/// every upload with an HTML page, and an address where nothing listens.
/// </summary>
internal sealed class FaultyServers : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _forward = new() { Timeout = TimeSpan.FromSeconds(30) };

    private FaultyServers(WebApplication app, int slowPort, int garbagePort)
    {
        _app = app;
        SlowAddress = $"http://127.0.0.1:{slowPort}";
        GarbageAddress = $"http://127.0.0.1:{garbagePort}";
        // The port is picked but not bound here, so a connection fails as long as no other process
        // takes it.
        DownAddress = $"http://127.0.0.1:{BackendProcess.FreePort()}";
    }

    public string SlowAddress { get; }
    public string GarbageAddress { get; }
    public string DownAddress { get; }

    public static async Task<FaultyServers> StartAsync(Uri backend)
    {
        int slow = BackendProcess.FreePort(), garbage = BackendProcess.FreePort();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        builder.WebHost.UseUrls($"http://127.0.0.1:{slow}", $"http://127.0.0.1:{garbage}");
        WebApplication app = builder.Build();
        var servers = new FaultyServers(app, slow, garbage);
        app.Run(async http =>
        {
            // The status stays 200, so a client that checks only the status takes this page for a
            // success.
            if (http.Connection.LocalPort == garbage)
            {
                http.Response.ContentType = "text/html";
                await http.Response.WriteAsync("<html><body>Service temporarily unavailable</body></html>");
                return;
            }
            // A client that gives up within the 2.5 seconds cancels the wait, and nothing is
            // forwarded.
            await Task.Delay(TimeSpan.FromSeconds(2.5), http.RequestAborted);
            // The request body is streamed on. Without its leading slash the path resolves beneath
            // the backend's base address.
            using var body = new StreamContent(http.Request.Body);
            body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using HttpResponseMessage reply = await servers._forward.PostAsync(new Uri(backend, http.Request.Path.Value!.TrimStart('/')), body, http.RequestAborted);
            http.Response.StatusCode = (int)reply.StatusCode;
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync(await reply.Content.ReadAsStringAsync(http.RequestAborted));
        });
        await app.StartAsync();
        return servers;
    }

    public string AddressFor(BackendMode mode, Uri backend) => mode switch
    {
        BackendMode.Up => backend.AbsoluteUri.TrimEnd('/'),
        BackendMode.Down => DownAddress,
        BackendMode.Slow => SlowAddress,
        _ => GarbageAddress,
    };

    public async ValueTask DisposeAsync()
    {
        // Stopped before the client is disposed, because running requests still forward through
        // it.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _forward.Dispose();
    }
}
