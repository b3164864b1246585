using Engine;
using Quorvin.Utility;

namespace Quorvin.Privacy.Data;

/// <summary>
/// The advertising-identifier consent as the platform's ad-tracking setting says: granted while tracking is enabled,
/// denied while it is limited or cannot be queried. The status is kept in the preference store so that it is known
/// before the platform answers; the identifier itself is never stored.
/// </summary>
public sealed class EngineAdvertisingIdentifierStatusData : IAdvertisingIdentifierStatusData
{
    private static readonly string PrefKey = ConsentStatusDataUtility.GetConsentStatusPrefKey(ConsentType.AdvertisingIdentifier);

    private TaskCompletionSource<bool>? askingForAdvertisingIdentifier;
    private bool receivedCallback;

    public EngineAdvertisingIdentifierStatusData() => StartRequest();

    public event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>Completes when the current request to the platform has been answered.</summary>
    public Task WaitForInitialization() => askingForAdvertisingIdentifier?.Task ?? Task.CompletedTask;

    public ConsentStatus GetConsentStatus()
    {
        if (Preferences.HasKey(PrefKey)) return Stored;
        StartRequest();
        return ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentStatus consentStatus) =>
        Log.Warning("You can't set advertising identifier consent status. This action will have no effect!");

    private static ConsentStatus Stored => ConsentStatusDataUtility.FromStored(Preferences.GetInt(PrefKey));

    private void StartRequest()
    {
        if (askingForAdvertisingIdentifier is { Task.IsCompleted: false }) return;
        var request = new TaskCompletionSource<bool>();
        askingForAdvertisingIdentifier = request;
        receivedCallback = false;
        if (AppInfo.RequestAdvertisingIdentifierAsync((_, trackingEnabled, _) => OnAnswer(request, trackingEnabled))) return;

        // No way to read the setting: tracking is treated as limited.
        if (Stored != ConsentStatus.Denied)
        {
            Preferences.SetInt(PrefKey, (int)ConsentStatus.Denied);
            // Announced after the same short wait as an answer, so listeners that subscribe right after creation hear it.
            _ = AnnounceLater(ConsentStatus.Denied);
        }
        request.TrySetResult(false);
    }

    /// <summary>The platform's answer; only the first answer of the current request counts.</summary>
    internal void OnAnswer(TaskCompletionSource<bool> request, bool trackingEnabled)
    {
        if (request != askingForAdvertisingIdentifier || receivedCallback) return;
        receivedCallback = true;
        _ = ApplyAnswer(request, trackingEnabled ? ConsentStatus.Granted : ConsentStatus.Denied);
    }

    /// <summary>Answers the pending request as the platform would (tests).</summary>
    internal void AnswerPending(bool trackingEnabled)
    {
        if (askingForAdvertisingIdentifier != null) OnAnswer(askingForAdvertisingIdentifier, trackingEnabled);
    }

    private async Task ApplyAnswer(TaskCompletionSource<bool> request, ConsentStatus status)
    {
        try
        {
            if (status != Stored)
            {
                Preferences.SetInt(PrefKey, (int)status);
                await AnnounceLater(status).OnMainThread();
            }
        }
        finally
        {
            request.TrySetResult(true);
        }
    }

    // The event never fires from inside the platform's callback.
    private async Task AnnounceLater(ConsentStatus status)
    {
        await MainThreadDelay.Wait(1).OnMainThread();
        try
        {
            ConsentStatusChanged?.Invoke(status);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} a listener of {1} failed:\n{2}", nameof(EngineAdvertisingIdentifierStatusData), nameof(ConsentStatusChanged), e);
        }
    }
}
