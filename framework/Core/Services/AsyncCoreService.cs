namespace Quorvin;

/// <summary>A framework service whose start and stop finish when it calls back, possibly in a later frame.</summary>
public abstract class AsyncCoreService : ICoreService
{
    private bool starting;

    public bool IsInitialized { get; private set; }

    public event Action? WillInitialize;
    public event Action? InitializationSucceeded;
    public event Action? InitializationFailed;
    public event Action? WillDeinitialize;
    public event Action? Deinitialized;

    /// <summary>Starts the service; it calls <paramref name="callback"/> once with whether it started.</summary>
    protected abstract void Initialize(Action<bool> callback);

    /// <summary>Stops the service; it calls <paramref name="callback"/> once when done.</summary>
    protected abstract void Deinitialize(Action callback);

    internal void Start(Action<bool>? done)
    {
        if (IsInitialized || starting)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }
        starting = true;
        WillInitialize?.Invoke();
        bool answered = false;
        Initialize(success =>
        {
            // A second answer from the service changes nothing.
            if (answered) return;
            answered = true;
            starting = false;
            IsInitialized = success;
            if (success) InitializationSucceeded?.Invoke();
            else InitializationFailed?.Invoke();
            done?.Invoke(success);
        });
    }

    internal void Stop(Action? done)
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            IsInitialized = false;
            Deinitialized?.Invoke();
            done?.Invoke();
            return;
        }
        WillDeinitialize?.Invoke();
        bool answered = false;
        Deinitialize(() =>
        {
            if (answered) return;
            answered = true;
            IsInitialized = false;
            Deinitialized?.Invoke();
            done?.Invoke();
        });
    }
}
