/*
 * Keeps consent statuses as live properties in the data module's default local container. Reads,
 * writes, saves and waits first go through IsValid, which looks up the container key anew; when it
 * fails, they fall back to Unknown, no change, false and a completed task. Await
 * WaitForInitialization before reading, and call SaveConsentStatuses after a batch of writes,
 * since setting a status doesn't request a save.
 */
using Quorvin.Data;

namespace Quorvin.Privacy.Data;

/// <summary>Consent statuses in the framework's data module, in its default local container.</summary>
public sealed class DataServiceConsentStatusData : IConsentStatusData
{
    private readonly IDataService? dataService;
    /// <summary>
    /// Set together with awaitedContainer when a wait begins and cleared with it when the wait
    /// ends; null means nobody is waiting.
    /// </summary>
    private TaskCompletionSource? waitingForContainer;
    private string? awaitedContainer;

    public DataServiceConsentStatusData() : this(Core.GetService<IDataService>())
    {
    }

    internal DataServiceConsentStatusData(IDataService? dataService)
    {
        this.dataService = dataService;
        if (dataService == null)
            Exceptions.Throw(new InvalidOperationException(
                "DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
    }

    /// <summary>
    /// Completion doesn't prove the store is usable: with no service or container key the task is
    /// already complete, so callers don't hang.
    /// </summary>
    public Task WaitForInitialization()
    {
        if (!IsValid(out IDataService? service, out string container)) return Task.CompletedTask;
        if (service.IsContainerInitialized(container)) return Task.CompletedTask;
        // Everyone waiting at the same time shares one wait.
        if (waitingForContainer != null) return waitingForContainer.Task;
        waitingForContainer = new TaskCompletionSource();
        awaitedContainer = container;
        // Subscribed once per shared wait; OnContainerInitialized unsubscribes.
        service.ContainerInitializationSucceeded += OnContainerInitialized;
        return waitingForContainer.Task;
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType) =>
        IsValid(out IDataService? service, out string container) ? Property(service, consentType, container).Value : ConsentStatus.Unknown;

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (IsValid(out IDataService? service, out string container)) Property(service, consentType, container).Value = consentStatus;
    }

    public Task<bool> SaveConsentStatuses()
    {
        if (!IsValid(out IDataService? service, out string container)) return Task.FromResult(false);
        var saved = new TaskCompletionSource<bool>();
        // Turns the callback into a task that stays pending until the module reports back;
        // TrySetResult ignores a repeated callback.
        service.Save(container, (_, success) => saved.TrySetResult(success));
        return saved.Task;
    }

    private void OnContainerInitialized(string containerKey)
    {
        // The event also reports other containers; those leave the wait and the subscription in
        // place.
        if (containerKey != awaitedContainer || dataService == null) return;
        dataService.ContainerInitializationSucceeded -= OnContainerInitialized;
        TaskCompletionSource? waiting = waitingForContainer;
        // Cleared before completing, because TrySetResult can run awaiting code inline, and a new
        // wait started there must not be wiped afterwards.
        waitingForContainer = null;
        awaitedContainer = null;
        waiting?.TrySetResult();
    }

    /// <summary>
    /// Analytics, for example, lives under "consent_status_Analytics"; the default makes an unset
    /// kind read as Unknown.
    /// </summary>
    private static IDataProperty<ConsentStatus> Property(IDataService service, ConsentType consentType, string container) =>
        service.GetProperty(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), ConsentStatus.Unknown, container);

    private bool IsValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IDataService? service, out string container)
    {
        service = dataService;
        container = string.Empty;
        if (service == null)
        {
            Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", nameof(IDataService), nameof(DataServiceConsentStatusData));
            return false;
        }
        container = service.DefaultLocalContainerKey;
        if (string.IsNullOrEmpty(container))
        {
            Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.",
                nameof(DataServiceConsentStatusData), nameof(IDataService.DefaultLocalContainerKey));
            return false;
        }
        return true;
    }
}
