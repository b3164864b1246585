/*
 * Turns the configured server address into waterfalls for the ad controllers. Initialize reads the
 * settings and either falls back at once or starts a Refresh, which runs FetchAsync on a pool
 * thread; each resume starts another. A good answer is parsed, stored with its entity tag and
 * delivered, while any other outcome calls DeliverFallback on the main thread, but only until
 * something has been delivered. The _fetching gate keeps fetches from overlapping, _delivered
 * turns the fallback off, and _active makes late work drop out after Deinitialize.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quorvin.CrossPromo;

/// <summary>
/// The waterfalls of the backend's document ("GET {serverUrl}/waterfalls"), fetched at start and on each return
/// from the background. The last good document is kept on disk: when the backend cannot be reached at start, it is
/// delivered instead, so a launch offline still has its ads; before any good fetch the packaged document stands in.
/// </summary>
public sealed class HttpWaterfallsSource : IWaterfallsSource
{
    /// <summary>
    /// 4,194,304 bytes, checked against the declared length first and then against the bytes that
    /// really arrive.
    /// </summary>
    private const int MaximumDocumentBytes = 4 * 1024 * 1024;

    private readonly CancellationTokenSource _stopping = new();
    private WaterfallsSourceConfigNode _settings = new();
    private Func<AdUnit, IAdUnitController>? _getAdController;
    private HttpClient? _client;
    private Uri? _server;
    private string _storedPath = string.Empty;
    /// <summary>
    /// Tag of the last good document, sent so the backend can answer 304. Initialize sets it before
    /// the first fetch; afterwards only the running fetch touches it.
    /// </summary>
    private string? _etag;
    private volatile bool _active;
    /// <summary>
    /// Set by the first delivery, whether fetched, stored or packaged, and never reset, so a later
    /// failed fetch cannot replace newer waterfalls with older ones.
    /// </summary>
    private volatile bool _delivered;
    /// <summary>
    /// 0 when idle, 1 while a fetch runs; an int so that Interlocked.Exchange can test and take it
    /// in one step.
    /// </summary>
    private int _fetching;

    /// <summary>The fetch in progress or the last one (completed at once when none ran).</summary>
    public Task LastFetch { get; private set; } = Task.CompletedTask;

    /// <summary>The document delivered last, or null.</summary>
    public WaterfallDocument? Document { get; private set; }

    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
        ArgumentNullException.ThrowIfNull(getAdController);
        _getAdController = getAdController;
        _active = true;
        _settings = WaterfallsSourceConfigNode.Read();
        _storedPath = Path.Combine(Quorvin.Engine.Application.PersistentDataPath, _settings.storedDocument);
        // Read has already filled an empty serverUrl with the running backend's address, so it is
        // empty here only when neither is given.
        if (_settings.serverUrl.Length == 0)
        {
            Log.Info("[CP] No waterfall server is configured; the packaged waterfalls are used.");
            DeliverFallback();
            return;
        }
        if (!StoreLink.IsWebAddress(_settings.serverUrl))
        {
            Log.ErrorFormat("[CP] The waterfall server address \"{0}\" is refused: only http and https addresses are used.", _settings.serverUrl);
            DeliverFallback();
            return;
        }
        // Must come before Refresh, so that even the first request of a launch can be answered
        // with 304 and served from disk.
        _etag = StoredETag();
        _server = new Uri(_settings.serverUrl.TrimEnd('/') + "/");
        // HttpClient throws on a zero timeout, so a configured 0 or negative value becomes 1 ms.
        _client = new HttpClient(new global::Engine.PhoneNetworkHandler()) { Timeout = TimeSpan.FromMilliseconds(Math.Max(1, _settings.timeout)) };
        if (Core.EngineHost is { } host) host.ApplicationPause += OnApplicationPause;
        Refresh();
    }

    public void Deinitialize()
    {
        // Cleared before the cancel, so a delivery already handed to the main thread finds the
        // source inactive and does nothing.
        _active = false;
        if (Core.EngineHost is { } host) host.ApplicationPause -= OnApplicationPause;
        _stopping.Cancel();
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(AdSignature.Empty(promotedAppId));

    private void OnApplicationPause(bool paused)
    {
        if (!paused) Refresh();
    }

    /// <summary>Fetches the document again unless a fetch is already running.</summary>
    public void Refresh()
    {
        if (!_active || _client == null || _server == null) return;
        // Exchange returns the former value: the first caller gets 0 and goes on, a second one
        // during the fetch gets 1 and leaves.
        if (Interlocked.Exchange(ref _fetching, 1) != 0) return;
        LastFetch = Task.Run(() => FetchAsync(_client, _server));
    }

    private async Task FetchAsync(HttpClient client, Uri server)
    {
        var address = new Uri(server, "waterfalls");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // A stored tag that does not parse is left out, which makes the request unconditional
            // and brings the whole document.
            if (_etag != null && EntityTagHeaderValue.TryParse(_etag, out EntityTagHeaderValue? tag)) request.Headers.IfNoneMatch.Add(tag);
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stopping.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified)
            {
                // The stored copy is the backend's current one.
                if (!_delivered) OnMainThread(DeliverFallback);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                Log.WarningFormat("[CP] Could not fetch the waterfalls from {0}: status {1}. The last good waterfalls stay in use.", address, (int)response.StatusCode);
                if (!_delivered) OnMainThread(DeliverFallback);
                return;
            }
            // Without a Content-Length header the comparison with null is false, and
            // ReadLimitedAsync enforces the limit instead.
            if (response.Content.Headers.ContentLength > MaximumDocumentBytes)
            {
                Log.WarningFormat("[CP] The waterfalls from {0} are larger than {1} bytes and were not read.", address, MaximumDocumentBytes);
                if (!_delivered) OnMainThread(DeliverFallback);
                return;
            }
            string text = await ReadLimitedAsync(response.Content, _stopping.Token).ConfigureAwait(false);
            // Parsed before it is stored: a document that is refused throws here, so the stored
            // copy and its tag stay as they were.
            WaterfallDocument document = WaterfallDocument.Parse(text, server, address.AbsoluteUri);
            string? etag = response.Headers.ETag?.ToString();
            Store(server, etag, text);
            _etag = etag;
            Deliver(document);
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
            // Stopped with the service.
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException)
        {
            // A cancellation that reaches this point is not from Deinitialize, which the filter
            // above takes; it is typically the client's timeout.
            Log.WarningFormat("[CP] Could not fetch the waterfalls from {0}: {1} The last good waterfalls stay in use.", address, e.Message);
            if (!_delivered) OnMainThread(DeliverFallback);
        }
        finally
        {
            // Released on every way out, including the early returns; otherwise no later Refresh
            // could start a fetch.
            Volatile.Write(ref _fetching, 0);
        }
    }

    private static async Task<string> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using Stream body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the buffer never exceeds the limit: 4,190,000 bytes held
            // plus a 16,384-byte chunk makes 4,206,384 and throws.
            if (buffer.Length + read > MaximumDocumentBytes) throw new InvalidDataException($"The document is larger than {MaximumDocumentBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer returns the whole backing array, which may be longer than the content, hence
        // the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void OnMainThread(Action action) => Quorvin.Utility.ThreadUtility.ExecuteOnMainThread(action);

    // Without the backend's answer: the stored copy, else the packaged document.
    private void DeliverFallback()
    {
        // Checked again here because the source may have been stopped since a pool thread asked
        // for the fallback.
        if (!_active || _delivered) return;
        if (!DeliverStored()) DeliverPackaged();
    }

    private string? StoredETag()
    {
        try
        {
            if (!File.Exists(_storedPath)) return null;
            using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(_storedPath));
            return stored.RootElement.TryGetProperty("etag", out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // No usable tag (InvalidOperationException: text no string can hold): fetch the whole document.
            return null;
        }
    }

    private void Deliver(WaterfallDocument document)
    {
        // Set before the controllers have their entries, since WaterfallDelivery passes the work
        // on to the main thread.
        _delivered = true;
        Document = document;
        if (_getAdController != null) WaterfallDelivery.Deliver(document, _getAdController, () => _active);
    }

    // The stored copy names the address it came from, so its relative addresses mean what they meant then.
    private void Store(Uri server, string? etag, string documentText)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_storedPath)!);
            // Written beside the target and then moved over it, so an interrupted or failed write
            // leaves the previous copy whole.
            string temporary = _storedPath + ".tmp";
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(file))
            {
                writer.WriteStartObject();
                writer.WriteString("source", server.AbsoluteUri);
                if (etag != null) writer.WriteString("etag", etag);
                writer.WritePropertyName("document");
                // The text is validated as it is written; a JsonException skips the move and is
                // only logged, and the fetched document is still delivered.
                writer.WriteRawValue(documentText, skipInputValidation: false);
                writer.WriteEndObject();
                writer.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, _storedPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            Log.WarningFormat("[CP] Could not keep the waterfalls in {0}: {1}", _storedPath, e.Message);
        }
    }

    private bool DeliverStored()
    {
        if (!File.Exists(_storedPath)) return false;
        try
        {
            Log.InfoFormat("[CP] Using the stored waterfalls {0}.", _storedPath);
            using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(_storedPath));
            JsonElement root = stored.RootElement;
            string? source = root.TryGetProperty("source", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (source == null || !StoreLink.IsWebAddress(source) || !root.TryGetProperty("document", out JsonElement document))
                throw new InvalidDataException("it names no source address or document");
            // Goes through the same parser as a fresh answer, with the recorded source as base
            // rather than the server configured now.
            Deliver(WaterfallDocument.Parse(document.GetRawText(), new Uri(source), _storedPath));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or UriFormatException or InvalidOperationException)
        {
            Log.WarningFormat("[CP] The stored waterfalls {0} are not usable: {1}", _storedPath, e.Message);
            return false;
        }
    }

    private void DeliverPackaged()
    {
        if (_getAdController == null) return;
        var packaged = new FileWaterfallsSource();
        packaged.Initialize(_getAdController);
        // The packaged source found nothing usable; _delivered stays false, so a later fetch or
        // fallback can still deliver.
        if (packaged.Document == null) return;
        // Initialize above has already handed these waterfalls to the controllers, so only the
        // state is recorded; calling Deliver would hand them over twice.
        Document = packaged.Document;
        _delivered = true;
    }
}
