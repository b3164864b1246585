namespace Quorvin.Web;

/// <summary>Runs each download on a thread-pool worker that watches it for stalls.</summary>
public static class FileDownloadProcessor
{
    private const int PollMilliseconds = 500;

    /// <summary>Queues the worker for <paramref name="request"/> on the thread pool.</summary>
    public static void CreateRequest(FileDownloadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ThreadPool.QueueUserWorkItem(FileDownloadThreadProcessor, request);
    }

    /// <summary>
    /// Starts the transfer and holds the worker while it runs, polling every half second; a transfer that reports
    /// no progress for longer than its time-out is cancelled and fails as timed out.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="data"/> is not a <see cref="FileDownloadRequest"/>.</exception>
    public static void FileDownloadThreadProcessor(object? data)
    {
        if (data is not FileDownloadRequest request)
            throw new ArgumentException("Given data has to be object type of FileDownloadRequest.", nameof(data));
        CoreWebClient client = request.Request;
        var watch = new StallWatch();
        client.DownloadProgressChanged += watch.OnProgress;
        try
        {
            // A cancellation that came before the transfer existed had nothing to cancel; honour it here.
            if (request.CancelRequested)
            {
                request.FailCancelledBeforeStart();
                return;
            }
            client.DownloadFileAsync(new Uri(request.FileUrl), request.StagingPath);
            if (request.CancelRequested) client.CancelAsync();
            int limit = client.Timeout / PollMilliseconds;
            int deadline = request.Deadline;
            long start = Environment.TickCount64;
            // Waiting on the transfer instead of sleeping frees the worker as soon as it ends. Progress resets the
            // stall count; only the deadline bounds a transfer that trickles.
            while (client.IsBusy && watch.Count <= limit && (deadline <= 0 || Environment.TickCount64 - start < deadline))
                if (!client.WaitIdle(deadline <= 0 ? PollMilliseconds : (int)Math.Clamp(deadline - (Environment.TickCount64 - start), 1, PollMilliseconds)))
                    watch.Tick();
            if (client.IsBusy)
            {
                client.DownloadProgressChanged -= watch.OnProgress;
                request.CancelDownloadOnTimeout();
            }
        }
#pragma warning disable CA1031 // Failures are reported through the request's events; a worker must not throw.
        catch (Exception e)
#pragma warning restore CA1031
        {
            request.FailOnException(e);
        }
        finally
        {
            client.DownloadProgressChanged -= watch.OnProgress;
        }
    }

    private sealed class StallWatch
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public void Tick() => Interlocked.Increment(ref _count);

        public void OnProgress(DownloadProgress _) => Volatile.Write(ref _count, 0);
    }
}
