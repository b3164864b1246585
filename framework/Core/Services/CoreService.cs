/*
 * Lets Start run Initialize only while the service is stopped, and Stop run Deinitialize only
 * while it is started; a call in the wrong state logs a warning and does nothing else.
 */
namespace Quorvin;

/// <summary>A framework service that starts and stops synchronously.</summary>
public abstract class CoreService : ICoreService
{
    public bool IsInitialized { get; private set; }

    protected abstract void Initialize();

    protected abstract void Deinitialize();

    internal void Start()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }
        Initialize();
        // Set only once Initialize has returned, so a start that throws leaves the service
        // stopped.
        IsInitialized = true;
    }

    internal void Stop()
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            return;
        }
        Deinitialize();
        IsInitialized = false;
    }
}
