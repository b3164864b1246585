namespace Device.Misbehaviour;

/// <summary>
/// The phone's disk with the room the misbehaviour section gives it: the app's writes fill it after so many bytes,
/// and it frees again some seconds later. Asked from any thread (downloads write on workers); the main thread's
/// tick frees it.
/// </summary>
internal sealed class SimulatedDisk
{
    private readonly long _room;
    private readonly float _freeAfter;
    private long _written;
    private volatile bool _full;
    private volatile bool _freed;
    private float _fullSince = -1f;

    public SimulatedDisk(DiskMisbehaviour settings)
    {
        _room = settings.FullAtBytes;
        _freeAfter = settings.FreeAfterSeconds;
    }

    public bool IsFull => _full && !_freed;

    /// <summary>True when <paramref name="bytes"/> fit (they are then counted as written).</summary>
    public bool Claim(long bytes)
    {
        if (_freed) return true;
        if (_full) return false;
        long after = Interlocked.Add(ref _written, bytes);
        if (after <= _room) return true;
        Interlocked.Add(ref _written, -bytes);
        if (!_full)
        {
            _full = true;
            PhoneMisbehaviour.Met("disk full");
        }
        return false;
    }

    public void Tick(float now)
    {
        if (!_full || _freed) return;
        if (_fullSince < 0f) _fullSince = now;
        if (_freeAfter > 0f && now - _fullSince >= _freeAfter)
        {
            _freed = true;
            PhoneMisbehaviour.Met("disk freed");
        }
    }
}
