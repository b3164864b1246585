/*
 * Simulates one client that uploads generated records over HTTP until it is cancelled. RunAsync
 * makes a record, hands it to SendAsync, which posts it with retries, and on success may post the
 * same record once more to the next instance. Uploads are awaited one after another, so the lists
 * and counters are changed without locks; read them once the task of RunAsync has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace LoadTest;

/// <summary>
/// One install's kit: it uploads its records one at a time in order, tries a failed upload again after a pause, and
/// now and then sends an acknowledged record again with a new upload time (a kit killed between the server's
/// answer and its own bookkeeping does), to another instance as a load balancer would.
/// </summary>
internal sealed class UploadClient
{
    /// <summary>
    /// The number of pauses also sets the limit on attempts: three pauses allow four posts of a
    /// record, the last with no pause after it.
    /// </summary>
    private static readonly TimeSpan[] RetryPauses = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1)];

    private readonly HttpClient _http;
    private readonly IReadOnlyList<Uri> _instances;
    private readonly int _index;
    private readonly double _resendShare;
    private readonly Random _random;
    private int _next;

    public UploadClient(HttpClient http, IReadOnlyList<Uri> instances, int index, double resendShare, int seed)
    {
        _http = http;
        _instances = instances;
        _index = index;
        _resendShare = resendShare;
        _random = new Random(seed);
    }

    /// <summary>Ids of the records the server acknowledged ("status" "ok").</summary>
    public List<string> Acknowledged { get; } = [];

    /// <summary>Ids of every record sent, acknowledged or not.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>Upload latencies of acknowledged attempts, in milliseconds, after the warm-up.</summary>
    public List<double> Latencies { get; } = [];

    /// <summary>
    /// Counts failed attempts, not records, so one record can add up to four. An upload cut off by
    /// cancellation is not counted.
    /// </summary>
    public int Failures { get; private set; }

    public int Resends { get; private set; }

    public async Task RunAsync(DateTime warmUpEnds, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            string id = $"lt-{_index}-{_next++}";
            JsonObject record = Record(id);
            Sent.Add(id);
            // The index picks a fixed home instance: with 3 instances, client 4 uses number 1. A
            // record that fails for good is dropped; its id stays in Sent only, and the next round
            // takes a new number.
            if (!await SendAsync(record, _instances[_index % _instances.Count], warmUpEnds, stop).ConfigureAwait(false)) continue;
            Acknowledged.Add(id);
            if (_random.NextDouble() < _resendShare)
            {
                Resends++;
                // The id stays the same while the time changes. The added second makes it differ
                // from the first upload's time even when both fall within the same second.
                record["request_timestamp"] = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1).ToString(CultureInfo.InvariantCulture);
                await SendAsync(record, _instances[(_index + 1) % _instances.Count], warmUpEnds, stop).ConfigureAwait(false);
            }
        }
    }

    private async Task<bool> SendAsync(JsonObject record, Uri instance, DateTime warmUpEnds, CancellationToken stop)
    {
        string path = (string?)record["ad_mediation"] == "MoPub" ? "send-data/v1" : "send-data/ironsource/v1";
        for (int attempt = 0; ; attempt++)
        {
            // Filled only when absent, so retries repeat the same time and a resend keeps the one
            // RunAsync set. The clone is needed because a JSON node can have only one parent.
            record["request_timestamp"] ??= record["event_timestamp"]!.DeepClone();
            // Taken anew for each attempt, so a latency leaves out earlier failures and pauses.
            long started = Stopwatch.GetTimestamp();
            try
            {
                using var body = new StringContent(record.ToJsonString(), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await _http.PostAsync(new Uri(instance, path), body, stop).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
                // A success status alone is not enough: without the quoted word in the body, the
                // attempt counts as failed and is retried.
                if (response.IsSuccessStatusCode && text.Contains("\"ok\"", StringComparison.Ordinal))
                {
                    if (DateTime.UtcNow > warmUpEnds) Latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return false;
            }
            Failures++;
            if (attempt >= RetryPauses.Length) return false;
            try
            {
                await Task.Delay(RetryPauses[attempt], stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }

    private JsonObject Record(string id)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        bool mopub = _random.Next(2) == 0;
        // Clients share four app ids by index, so client 5 gets id1001. No request_timestamp is
        // set here; SendAsync adds it.
        return new JsonObject
        {
            ["id"] = id,
            ["adunit_id"] = "lt-unit-" + _random.Next(8),
            ["network_name"] = "net" + _random.Next(6),
            ["currency"] = _random.Next(5) == 0 ? "EUR" : "USD",
            ["publisher_revenue"] = Math.Round(_random.NextDouble() * 0.01, 6),
            ["precision"] = "estimated",
            ["ad_mediation"] = mopub ? "MoPub" : "IronSource",
            ["app_id"] = "id" + (1000 + _index % 4),
            ["appsflyer_id"] = "lt-install-" + _index,
            ["server_version"] = "v1",
            ["event_timestamp"] = now.ToString(CultureInfo.InvariantCulture),
        };
    }
}
