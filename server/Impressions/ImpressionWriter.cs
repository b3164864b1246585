using System.Threading.Channels;
using Backend.Operations;
using Backend.Storage;

namespace Backend.Impressions;

/// <summary>
/// The one writer of impression records: uploads queue here and one loop stores whatever has gathered in one
/// transaction (a group commit), so a busy server pays one commit for many records. Each upload is still answered
/// only after the commit that holds its record.
/// </summary>
public sealed class ImpressionWriter : IAsyncDisposable
{
    private readonly Channel<Pending> _queue;
    private readonly IImpressionStore _store;
    private readonly BackendMetrics _metrics;
    private readonly int _maxBatch;
    private readonly Task _loop;
    private int _depth;

    private readonly record struct Pending(NewImpression Record, TaskCompletionSource<bool> Stored);

    /// <param name="maxBatch">Most records in one transaction; 1 stores each record in a transaction of its own.</param>
    /// <param name="store">Where the records go.</param>
    /// <param name="metrics">Counts the batches and records written.</param>
    public ImpressionWriter(IImpressionStore store, BackendMetrics metrics, int maxBatch)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBatch);
        _store = store;
        _metrics = metrics;
        _maxBatch = maxBatch;
        // Bounded: past this many waiting records an upload waits for room instead of growing the heap.
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(16 * 1024) { SingleReader = true });
        metrics.ObserveQueueDepth(() => Volatile.Read(ref _depth));
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Stores <paramref name="record"/>; true when inserted, false when it was stored already (a resend).</summary>
    /// <exception cref="InvalidOperationException">The writer is shutting down.</exception>
    public async Task<bool> WriteAsync(NewImpression record, CancellationToken cancellationToken = default)
    {
        var stored = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _depth);
        try
        {
            await _queue.Writer.WriteAsync(new Pending(record, stored), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ChannelClosedException or OperationCanceledException)
        {
            Interlocked.Decrement(ref _depth);
            if (e is ChannelClosedException) throw new InvalidOperationException("The server is shutting down.", e);
            throw;
        }
        // A client that hangs up does not take its record back: it is stored (or not) with its batch either way.
        return await stored.Task.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(_maxBatch);
        var records = new List<NewImpression>(_maxBatch);
        ChannelReader<Pending> reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < _maxBatch && reader.TryRead(out Pending pending)) batch.Add(pending);
            foreach (Pending pending in batch) records.Add(pending.Record);
            Interlocked.Add(ref _depth, -batch.Count);
            try
            {
                IReadOnlyList<bool> inserted = await _store.AddBatchAsync(records, DateTimeOffset.UtcNow).ConfigureAwait(false);
                _metrics.Batch(batch.Count);
                for (int i = 0; i < batch.Count; i++)
                {
                    if (inserted[i]) _metrics.Accepted();
                    else _metrics.Duplicate();
                    batch[i].Stored.SetResult(inserted[i]);
                }
            }
#pragma warning disable CA1031 // Every waiting upload hears of the failure; the loop goes on with the next batch.
            catch (Exception e)
#pragma warning restore CA1031
            {
                foreach (Pending pending in batch) pending.Stored.SetException(e);
            }
            batch.Clear();
            records.Clear();
        }
    }

    /// <summary>Takes no more records and stores those queued before returning.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}
