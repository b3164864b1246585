using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Framework.Tests.Assets;

/// <summary>
/// A Kestrel server on a loopback port in the test process, with scripted answers per path: files, status codes,
/// bodies that stall or drop the connection halfway, and redirects. Counts the requests of every path.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, int> _abandoned = new();
    private readonly CancellationTokenSource _closing = new();

    public LoopbackServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(async context =>
        {
            string path = context.Request.Path.Value ?? "/";
            _hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
            if (_routes.TryGetValue(path, out var handler)) await handler(context);
            else context.Response.StatusCode = 404;
        });
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;

    /// <summary>How many stalled requests of the path the client has walked away from.</summary>
    public int Abandoned(string path) => _abandoned.TryGetValue(path, out int n) ? n : 0;

    public void Serve(string path, byte[] body, string? contentType = "application/octet-stream") => _routes[path] = async context =>
    {
        if (contentType != null) context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    };

    /// <summary>Sends the body without declaring its length (chunked).</summary>
    public void ServeUndeclared(string path, byte[] body) => _routes[path] = async context =>
    {
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(body);
    };

    public void Status(string path, int status) => _routes[path] = context =>
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    };

    public void Redirect(string path, string target) => _routes[path] = context =>
    {
        context.Response.Redirect(target);
        return Task.CompletedTask;
    };

    /// <summary>Declares the whole body, sends the first <paramref name="sent"/> bytes, then sends nothing until the client gives up.</summary>
    public void Stall(string path, byte[] body, int sent) => _routes[path] = async context =>
    {
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await context.Response.Body.FlushAsync();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _closing.Token);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            _abandoned.AddOrUpdate(path, 1, static (_, n) => n + 1);
        }
        catch (OperationCanceledException) { /* the server is closing */ }
    };

    /// <summary>Declares the whole body, sends the first <paramref name="sent"/> bytes, then drops the connection.</summary>
    public void Drop(string path, byte[] body, int sent) => _routes[path] = async context =>
    {
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await context.Response.Body.FlushAsync();
        await Task.Delay(100); // lets the headers and the first part reach the client before the connection goes
        context.Abort();
    };

    /// <summary>Sends the body in small pieces with a pause between them, so it keeps making progress for a while.</summary>
    public void Trickle(string path, byte[] body, int pieces, int pauseMilliseconds) => _routes[path] = async context =>
    {
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        int size = (body.Length + pieces - 1) / pieces;
        for (int offset = 0; offset < body.Length; offset += size)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(size, body.Length - offset)));
            await context.Response.Body.FlushAsync();
            await Task.Delay(pauseMilliseconds);
        }
    };

    public async ValueTask DisposeAsync()
    {
        await _closing.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _closing.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>A loopback address where nothing listens.</summary>
    public static string UnreachableUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/file.bin";
    }
}
