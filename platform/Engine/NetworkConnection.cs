namespace Engine;

/// <summary>
/// Whether the phone has a network now, readable from any thread, and a token that is cancelled the moment the
/// network goes away, so requests on the wire break as they do when a phone loses its signal.
/// </summary>
public static class NetworkConnection
{
    private static volatile bool _reachable = true;
    private static CancellationTokenSource _connection = new();

    /// <summary>The network can be reached now.</summary>
    public static bool IsReachable => _reachable;

    /// <summary>Cancelled when the network goes away; a fresh one is handed out once it is back.</summary>
    public static CancellationToken Lost => Volatile.Read(ref _connection).Token;

    /// <summary>Raised on the thread that changed it (the main thread on the simulated phone).</summary>
    public static event Action<bool>? Changed;

    internal static void Set(bool reachable)
    {
        if (_reachable == reachable) return;
        _reachable = reachable;
        if (reachable)
        {
            Volatile.Write(ref _connection, new CancellationTokenSource());
        }
        else
        {
            CancellationTokenSource lost = Volatile.Read(ref _connection);
            try { lost.Cancel(); }
            catch (AggregateException e) { EngineLog.Exception(e, "A request's cancellation on network loss failed"); }
        }
        EngineLog.Info(reachable ? "Network: reachable again" : "Network: not reachable");
        Changed?.Invoke(reachable);
    }

    internal static void Reset()
    {
        _reachable = true;
        Volatile.Write(ref _connection, new CancellationTokenSource());
        Changed = null;
    }
}
