using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Keeps every paid impression in a persistent queue and uploads the records to the impression server one at a
/// time, oldest first, retrying a failed upload after a pause that grows with the cube of the failures; keeps the
/// install's lifetime ad revenue and reports each revenue floor it passes once.
/// </summary>
public sealed class AdImpressionTracker : Component
{
    public const string ObjectName = "AdImpressionTracker";
    public const string ImpressionListKey = "MP_IMP_LIST";
    public const string LifetimeRevenueKey = "KT_LIFETIME_REVENUE";
    public const string RoutineName = "SendingImpressionData";
    public const string MoPubMediation = "MoPub";

    private static readonly HttpClient Http = new(new PhoneNetworkHandler(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }))
    {
        // A server that takes this long is treated like one that is down: the record is tried again later.
        Timeout = TimeSpan.FromSeconds(30),
    };

    private static readonly MediaTypeHeaderValue JsonContentType = new("application/json");

    /// <summary>How many of the latest SDK impression ids are remembered to catch a doubled report.</summary>
    private const int RecentIdsKept = 256;

    private readonly ImpressionQueueStore _store = new();
    private readonly HashSet<string> _recentIds = new(StringComparer.Ordinal);
    private readonly Queue<string> _recentOrder = new();
    private Task? _upload;
    private static int _tracked;
    private static int _uploaded;
    private static string? _lastUpload;

    /// <summary>Records waiting for upload, oldest first.</summary>
    public List<JsonObject> impressionList = [];

    public const string ServerVersion = "v1";

    /// <summary>consecutive failed uploads.</summary>
    public float failCount;

    /// <summary>The upload routine is running.</summary>
    public bool impressionSending;

    public static readonly IReadOnlyList<double> revenueFloors = [0.1, 0.2, 0.3, 0.4, 0.5, 1, 2];

    /// <summary>Index of the next floor to pass; starts at 0 in every run.</summary>
    public int actualFloor;

    /// <summary>Sum of all impression revenues since install.</summary>
    public double lifetimeRevenue;

    private static AdImpressionTracker? _current;

    static AdImpressionTracker()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            _tracked = 0;
            _uploaded = 0;
            _lastUpload = null;
            _current = null;
        });
    }

    /// <summary>Records the live tracker still holds; 0 when there is none.</summary>
    public static int ImpressionsQueued => _current is { IsAlive: true } t ? t.impressionList.Count : 0;

    /// <summary>When the last record left for the server (UTC, round-trip form); null before the first.</summary>
    public static string? LastUpload => Volatile.Read(ref _lastUpload);

    /// <summary>The impression server's address for MoPub records, ending in "/send-data/"; null when records go nowhere.</summary>
    public static string? MoPubServerApi => ImpressionServer.Current is { } server ? server + "/send-data/" : null;

    /// <summary>The same server's address for all other records, ending in "/send-data/ironsource/"; null when records go nowhere.</summary>
    public static string? IronSourceServerApi => ImpressionServer.Current is { } server ? server + "/send-data/ironsource/" : null;

    /// <summary>Impressions tracked in this run (all trackers).</summary>
    public static int ImpressionsTracked => Volatile.Read(ref _tracked);

    /// <summary>Records the server accepted or refused in this run (all trackers): they left the queue.</summary>
    public static int ImpressionsUploaded => Volatile.Read(ref _uploaded);

    /// <summary>An upload request is on the wire (the routine waits for its reply).</summary>
    internal bool UploadInFlight => _upload is { IsCompleted: false };

    /// <summary>Loads the lifetime revenue and the queue, and starts the upload routine unless it runs already.</summary>
    public void Initialize()
    {
        lifetimeRevenue = LoadLifetimeRevenue();
        _store.Dispose();
        impressionList = _store.Load();
        _current = this;
        ImpressionServer.CheckSetting();
        StartSending();
    }

    /// <summary>
    /// Queues one impression (the SDK's fields plus the tracker's own) and writes the queue to disk before
    /// returning, so a killed app loses none; adds <paramref name="revenue"/> to the lifetime revenue.
    /// </summary>
    public void TrackImpression(IDictionary<string, object>? impressionDict, string adMediation, double? revenue = null)
    {
        if (impressionDict == null) return;
        // An SDK may report one impression twice; its revenue and its record count once.
        string sdkId = SdkImpressionId(impressionDict);
        if (sdkId.Length > 0 && !_recentIds.Add(sdkId))
        {
            EngineLog.Warning("AdImpressionTracker :: TrackImpression :: impression " + sdkId + " reported again; kept once");
            return;
        }
        if (sdkId.Length > 0)
        {
            _recentOrder.Enqueue(sdkId);
            if (_recentOrder.Count > RecentIdsKept) _recentIds.Remove(_recentOrder.Dequeue());
        }
        IncreaseLifetimeRevenue(revenue);

        var record = new JsonObject();
        foreach (KeyValuePair<string, object> field in impressionDict)
        {
            if (field.Key != null) record[field.Key] = ToNode(field.Value);
        }
        record["ad_mediation"] = adMediation ?? string.Empty;
        record["app_id"] = LocalConfiguration.Get(LocalConfiguration.AppIdKey);
        record["appsflyer_id"] = AppsFlyerId();
        record["server_version"] = ServerVersion;
        record["event_timestamp"] = UnixSeconds();

        impressionList.Add(record);
        bool stored = _store.Appended(impressionList, record);
        Preferences.Flush();
        Interlocked.Increment(ref _tracked);
        // Said only once the record is on disk: a soak or a support log can hold the server to every line of this.
        if (stored) EngineLog.Info("AdImpressionTracker :: TrackImpression :: tracked " + ImpressionId(record));
        else EngineLog.Error("AdImpressionTracker :: TrackImpression :: not stored (the disk refused it; kept in memory and written with the next record) " + ImpressionId(record));
        StartSending();
    }

    private void StartSending()
    {
        if (IsRoutineRunning(RoutineName)) return;
        // Set before the first resume so a second call in the same frame cannot start another sender.
        impressionSending = true;
        StartRoutine(RoutineName, SendingImpressionData());
    }

    private IEnumerator SendingImpressionData()
    {
        impressionSending = true;
        while (impressionList.Count > 0)
        {
            JsonObject record = impressionList[0];
            bool moPub = record["ad_mediation"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
                && v.GetValue<string>() == MoPubMediation;
            string? api = moPub ? MoPubServerApi : IronSourceServerApi;
            if (api == null)
            {
                // Nowhere to send to: the records stay queued for a launch that has an address.
                Volatile.Write(ref _lastUpload, "not sent: " + ImpressionServer.WhyNowhere);
                break;
            }
            record["request_timestamp"] = UnixSeconds();
            string address = api + ServerVersion;
            Task<UploadReply> upload = Upload(address, record.ToJsonString());
            _upload = upload;
            while (!upload.IsCompleted) yield return null;
            _upload = null;
            UploadReply reply = upload.Result;
            Volatile.Write(ref _lastUpload, DescribeUpload(reply));

            if (reply.Answered)
            {
                failCount = 0;
                if (reply.Status != "ok")
                    EngineLog.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: " + reply.Message);
                else
                    EngineLog.Info("AdImpressionTracker :: SendingImpressionData :: OK");
                // Only this routine removes records, and only the first one.
                if (impressionList.Count > 0 && ReferenceEquals(impressionList[0], record))
                {
                    impressionList.RemoveAt(0);
                    _store.RemovedFirst(impressionList);
                }
                Interlocked.Increment(ref _uploaded);
            }
            else
            {
                failCount += 1;
                float pause = failCount * failCount * failCount;
                EngineLog.Warning($"AdImpressionTracker :: SendingImpressionData :: Upload failed ({reply.Message}); next try in {pause.ToString(CultureInfo.InvariantCulture)} s");
                yield return new WaitForSeconds(pause);
            }
        }
        impressionSending = false;
    }

    /// <summary>"12.5 s: ok", "12.5 s: error missing field", "12.5 s: failed, HTTP 502": game time and the server's answer.</summary>
    private static string DescribeUpload(UploadReply reply)
    {
        string at = Time.TimeSinceStart.ToString("0.0", CultureInfo.InvariantCulture) + " s: ";
        if (!reply.Answered) return at + "failed, " + reply.Message;
        return reply.Status == "ok" ? at + "ok" : at + reply.Status + (reply.Message.Length > 0 ? " " + reply.Message : string.Empty);
    }

    /// <summary>The server's verdict on one record, or why there was none (network, HTTP or reply failure).</summary>
    internal readonly record struct UploadReply(bool Answered, string Status, string Message);

    private static async Task<UploadReply> Upload(string address, string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = JsonContentType;
            using HttpResponseMessage response = await Http.PostAsync(new Uri(address), content).ConfigureAwait(false);
            if (response.StatusCode != System.Net.HttpStatusCode.OK)
                return new UploadReply(false, string.Empty, "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return ReadReply(text);
        }
        catch (HttpRequestException e)
        {
            return new UploadReply(false, string.Empty, e.Message);
        }
        catch (TaskCanceledException)
        {
            return new UploadReply(false, string.Empty, "no answer in time");
        }
        catch (UriFormatException e)
        {
            return new UploadReply(false, string.Empty, e.Message);
        }
    }

    /// <summary>
    /// A reply counts only as a JSON object with a text "status"; anything else (a proxy's page, a truncated body)
    /// is a failed upload and the record is tried again rather than taken as delivered.
    /// </summary>
    internal static UploadReply ReadReply(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return new UploadReply(false, string.Empty, "reply is not JSON: " + e.Message);
        }
        if (node is not JsonObject reply || reply["status"] is not JsonValue status || status.GetValueKind() != JsonValueKind.String)
            return new UploadReply(false, string.Empty, "reply is not a JSON object with a \"status\"");
        string message = reply["message"] is JsonValue m && m.GetValueKind() == JsonValueKind.String ? m.GetValue<string>() : string.Empty;
        return new UploadReply(true, status.GetValue<string>(), message);
    }

    private void IncreaseLifetimeRevenue(double? revenue)
    {
        if (revenue.HasValue)
        {
            // One bad figure from an SDK must not poison the stored total for the rest of the install.
            if (double.IsFinite(revenue.Value)) lifetimeRevenue += revenue.Value;
            else EngineLog.Warning("AdImpressionTracker :: TrackImpression :: revenue is not a number; not added");
        }
        ConversionReporter.Instance?.UpdateConversionValue((float)lifetimeRevenue);
        while (actualFloor < revenueFloors.Count && lifetimeRevenue > revenueFloors[actualFloor])
        {
            double floor = revenueFloors[actualFloor];
            actualFloor++;
            FirebaseBinding.LogEventOnce("ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace('.', '_'));
        }
        Preferences.SetString(LifetimeRevenueKey, PlainDecimal(lifetimeRevenue));
    }

    /// <summary>
    /// The shortest text that reads back as the same number, in plain decimal digits with a point ("0.00005", never
    /// "5E-05"), as the stored revenue's readers expect.
    /// </summary>
    internal static string PlainDecimal(double value)
    {
        string shortest = value.ToString("R", CultureInfo.InvariantCulture);
        if (!shortest.Contains('E', StringComparison.Ordinal)) return shortest;
        // The shortest digits are exact in a decimal, which writes them without an exponent.
        return decimal.TryParse(shortest, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal plain)
            ? plain.ToString(CultureInfo.InvariantCulture)
            : value.ToString("F0", CultureInfo.InvariantCulture);
    }

    private static double LoadLifetimeRevenue()
    {
        string text = Preferences.GetString(LifetimeRevenueKey);
        return double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? value
            : 0;
    }

    protected override void OnDestroy() => _store.Dispose();

    private static string AppsFlyerId()
    {
        try
        {
            return Device.AppsFlyer.AppsFlyerSdk.getAppsFlyerId() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            return string.Empty;
        }
    }

    private static JsonObject ToObject(IDictionary map)
    {
        var obj = new JsonObject();
        foreach (DictionaryEntry entry in map)
        {
            string? key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture);
            if (key != null) obj[key] = ToNode(entry.Value);
        }
        return obj;
    }

    /// <summary>The SDK's own id of the impression (MoPub's "id", IronSource's "auctionId"); "" when it gave none.</summary>
    private static string SdkImpressionId(IDictionary<string, object> fields)
    {
        foreach (string key in (ReadOnlySpan<string>)["id", "auctionId"])
        {
            if (fields.TryGetValue(key, out object? v) && v is string id) return id;
        }
        return string.Empty;
    }

    internal static string ImpressionId(JsonObject record)
    {
        foreach (string key in (ReadOnlySpan<string>)["id", "auctionId"])
        {
            if (record[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        }
        return string.Empty;
    }

    private static string UnixSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The SDK's field values as JSON: texts, numbers, booleans, nested maps and lists; anything else as its text.</summary>
    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
        decimal m => JsonValue.Create(m),
        IDictionary<string, object?> map => new JsonObject(map.Select(static p => new KeyValuePair<string, JsonNode?>(p.Key, ToNode(p.Value)))),
        IDictionary map => ToObject(map),
        IEnumerable<object?> list => new JsonArray(list.Select(ToNode).ToArray()),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };
}
