using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Quorvin.Web;

/// <summary>
/// Streams one remote file straight to disk in the background, with progress reports, cancellation and a time-out
/// that applies to getting the response and to every read of the body. One download at a time per client.
/// </summary>
public sealed class CoreWebClient
{
    public const int DefaultTimeout = 60000;

    /// <summary>Default size limit of one download: 1 GiB.</summary>
    public const long DefaultMaxBytes = 1L << 30;

    // Large enough that a loopback transfer is bound by the copy, not by per-read overhead.
    private const int BufferSize = 256 * 1024;

    // One handler for the process, so connections are pooled and reused across downloads.
    private static readonly HttpClient Http = new(new global::Engine.PhoneNetworkHandler(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    private CancellationTokenSource? _cancel;
    private bool _cancelPending;
    private bool _everStarted;
    private volatile bool _busy;
    private int _statusCode;

    /// <summary>Milliseconds allowed for the response to arrive and for each read of the body.</summary>
    public int Timeout { get; set; } = DefaultTimeout;

    /// <summary>Largest body accepted, in bytes; 0 or less for no limit. A longer body (declared or sent) fails the transfer.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Whether a download is in progress.</summary>
    public bool IsBusy => _busy;

    /// <summary>HTTP status of the last response, also when the transfer failed after it; 400 when there was no response.</summary>
    public int StatusCode => _statusCode > 0 ? _statusCode : 400;

    /// <summary>Headers of the last response (content headers included), or null before one arrived.</summary>
    public WebHeaderCollection? ResponseHeaders { get; private set; }

    /// <summary>The error that ended the last transfer, if any.</summary>
    public Exception? LastError { get; private set; }

    /// <summary>Raised on the transfer's thread for every block written.</summary>
    public event Action<DownloadProgress>? DownloadProgressChanged;

    /// <summary>Raised on the transfer's thread when it ends: the error (none on success or cancellation) and whether it was cancelled.</summary>
    public event Action<Exception?, bool>? DownloadFileCompleted;

    /// <summary>Opens the file the body is written to; tests swap it to reach disk conditions a temp folder cannot.</summary>
    internal Func<string, Stream> OpenFile { get; set; } = static path =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.SequentialScan);

    /// <summary>Starts downloading <paramref name="address"/> into <paramref name="fileName"/>; returns at once.</summary>
    /// <exception cref="InvalidOperationException">A download is already in progress.</exception>
    /// <exception cref="NotSupportedException">The address is not HTTP or HTTPS.</exception>
    public void DownloadFileAsync(Uri address, string fileName)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException($"Only http and https addresses can be downloaded: {address}");
        CancellationTokenSource cancel;
        lock (_gate)
        {
            if (_busy) throw new InvalidOperationException("The client is already downloading a file.");
            _busy = true;
            _idle.Reset();
            _statusCode = 0;
            ResponseHeaders = null;
            LastError = null;
            cancel = _cancel = new CancellationTokenSource();
            _everStarted = true;
            // A cancellation that came before the worker got to start the transfer still counts.
            if (_cancelPending)
            {
                _cancelPending = false;
                cancel.Cancel();
            }
        }
        _ = Task.Run(() => TransferAsync(address, fileName, cancel));
    }

    /// <summary>Cancels the transfer in progress; its completion then reports a cancellation.</summary>
    public void CancelAsync()
    {
        lock (_gate)
        {
            if (_cancel == null)
            {
                // Not started yet (the worker is still queued): the transfer starts cancelled.
                if (!_everStarted) _cancelPending = true;
                return;
            }
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { /* the transfer has just ended */ }
        }
    }

    /// <summary>Blocks until no transfer runs or the time has passed; true when idle.</summary>
    public bool WaitIdle(int milliseconds) => _idle.Wait(milliseconds);

    private async Task TransferAsync(Uri address, string fileName, CancellationTokenSource cancel)
    {
        Exception? error = null;
        bool cancelled = false;
        using var deadline = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, deadline.Token);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            deadline.CancelAfter(Timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, address);
            using HttpResponseMessage response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            _statusCode = (int)response.StatusCode;
            ResponseHeaders = CopyHeaders(response);
            if (!response.IsSuccessStatusCode) throw new WebResponseException((int)response.StatusCode);

            long total = response.Content.Headers.ContentLength ?? -1;
            long limit = MaxBytes;
            if (limit > 0 && total > limit) throw TooLarge(limit);
            long received = 0;
            Stream body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                Stream file = OpenFile(fileName);
                await using (file.ConfigureAwait(false))
                {
                    while (true)
                    {
                        deadline.CancelAfter(Timeout);
                        int read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), linked.Token).ConfigureAwait(false);
                        if (read == 0) break;
                        global::Engine.DiskSpace.Claim(fileName, read);
                        await file.WriteAsync(buffer.AsMemory(0, read), linked.Token).ConfigureAwait(false);
                        received += read;
                        if (limit > 0 && received > limit) throw TooLarge(limit);
                        int percentage = total > 0 ? (int)(received * 100 / total) : 0;
                        DownloadProgressChanged?.Invoke(new DownloadProgress(percentage, received, total));
                    }
                    await file.FlushAsync(linked.Token).ConfigureAwait(false);
                }
            }
            // The handler already refuses a body shorter than its declared length; this guards the file against a longer one.
            if (total >= 0 && received != total)
                throw new IOException($"The response ended after {received} of {total} bytes.");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            error = new TimeoutException("Request timed out.", e);
        }
#pragma warning disable CA1031 // Every failure of the transfer is reported through the completion event.
        catch (Exception e)
#pragma warning restore CA1031
        {
            error = cancel.IsCancellationRequested ? null : e;
            cancelled = cancel.IsCancellationRequested;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        lock (_gate)
        {
            LastError = error;
            _cancel = null;
            _busy = false;
        }
        cancel.Dispose();
        _idle.Set();
        DownloadFileCompleted?.Invoke(error, cancelled);
    }

    private static InvalidDataException TooLarge(long limit) =>
        new($"The file is larger than the download limit of {limit} bytes.");

    private static WebHeaderCollection CopyHeaders(HttpResponseMessage response)
    {
        var headers = new WebHeaderCollection();
        Add(headers, response.Headers);
        Add(headers, response.Content.Headers);
        return headers;

        static void Add(WebHeaderCollection target, HttpHeaders source)
        {
            foreach (KeyValuePair<string, HeaderStringValues> header in source.NonValidated)
                target.Add(header.Key, header.Value.ToString());
        }
    }
}
