namespace Soak;

/// <summary>
/// Stand-ins for a misbehaving backend: one that forwards to the backend late and trickles its answers back, one
/// that answers every request with an HTML page, and an address where nothing listens.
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
        DownAddress = $"http://127.0.0.1:{BackendProcess.FreePort()}";
    }

    /// <summary>What the garbage server answers to everything, like a captive portal: status 200 and this page.</summary>
    public const string GarbagePage = "<html><body>Service temporarily unavailable</body></html>";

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
            if (http.Connection.LocalPort == garbage)
            {
                http.Response.ContentType = "text/html";
                await http.Response.WriteAsync(GarbagePage);
                return;
            }
            // Uploads wait long enough to run into the kit's time-out; downloads start soon and then trickle.
            await Task.Delay(TimeSpan.FromSeconds(HttpMethods.IsGet(http.Request.Method) ? 0.3 : 2.5), http.RequestAborted);
            await servers.ForwardSlowlyAsync(http, backend);
        });
        await app.StartAsync();
        return servers;
    }

    /// <summary>
    /// Passes the request on to the backend with its method, body and cache headers, and trickles the answer back
    /// in small pieces, so a download is still being written when a kill comes.
    /// </summary>
    private async Task ForwardSlowlyAsync(HttpContext http, Uri backend)
    {
        using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), new Uri(backend, http.Request.Path.Value!.TrimStart('/') + http.Request.QueryString));
        if (HttpMethods.IsPost(http.Request.Method) || HttpMethods.IsPut(http.Request.Method))
        {
            request.Content = new StreamContent(http.Request.Body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }
        foreach (string header in ForwardedRequestHeaders)
        {
            if (http.Request.Headers.TryGetValue(header, out var values)) request.Headers.TryAddWithoutValidation(header, (IEnumerable<string>)values!);
        }
        using HttpResponseMessage reply = await _forward.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, http.RequestAborted);
        http.Response.StatusCode = (int)reply.StatusCode;
        foreach (var header in reply.Headers.Concat(reply.Content.Headers))
        {
            if (header.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) continue;
            http.Response.Headers[header.Key] = header.Value.ToArray();
        }
        await using Stream body = await reply.Content.ReadAsStreamAsync(http.RequestAborted);
        byte[] piece = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(piece, http.RequestAborted)) > 0)
        {
            await http.Response.Body.WriteAsync(piece.AsMemory(0, read), http.RequestAborted);
            await http.Response.Body.FlushAsync(http.RequestAborted);
            await Task.Delay(40, http.RequestAborted);
        }
    }

    private static readonly string[] ForwardedRequestHeaders = ["If-None-Match", "If-Modified-Since", "Range", "If-Range"];

    public string AddressFor(BackendMode mode, Uri backend) => mode switch
    {
        BackendMode.Up => backend.AbsoluteUri.TrimEnd('/'),
        BackendMode.Down => DownAddress,
        BackendMode.Slow => SlowAddress,
        _ => GarbageAddress,
    };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _forward.Dispose();
    }
}
