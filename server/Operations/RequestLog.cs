using System.Diagnostics;

namespace Backend.Operations;

/// <summary>
/// One log line per request (method, path, status, duration, client), written for a sample of ordinary requests
/// and for every failure and every slow one; with the JSON console it is one JSON object a line.
/// </summary>
public sealed partial class RequestLog
{
    private static readonly TimeSpan Slow = TimeSpan.FromSeconds(1);

    private readonly RequestDelegate _next;
    private readonly ILogger<RequestLog> _log;
    private readonly double _sampling;

    public RequestLog(RequestDelegate next, ILogger<RequestLog> log, double sampling)
    {
        _next = next;
        _log = log;
        _sampling = sampling;
    }

    public async Task InvokeAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        long start = Stopwatch.GetTimestamp();
        try
        {
            await _next(http).ConfigureAwait(false);
        }
        finally
        {
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            int status = http.Response.StatusCode;
            if (status >= 500 || elapsed >= Slow || (_sampling > 0 && Random.Shared.NextDouble() < _sampling))
            {
                // The query is left out: it may carry an install id.
                Served(_log, http.Request.Method, http.Request.Path.Value ?? string.Empty, status, elapsed.TotalMilliseconds,
                    http.Connection.RemoteIpAddress?.ToString() ?? string.Empty);
            }
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {DurationMs:0.0} ms from {Client}")]
    private static partial void Served(ILogger logger, string method, string path, int status, double durationMs, string client);
}
